/*
 * Stages a hand test of the adverts: Build settles the mode, fixes the mediation outcomes, then
 * adds a drawn backdrop and a driver object. The settings are assigned before the driver exists,
 * so its polling starts with them in place. From then on the driver checks in Update whether the
 * adverts are ready, opens the chosen one once, and answers keys. The backdrop shares no state
 * with the driver; it draws straight through Raylib from the clock.
 */
using System.Numerics;
using Kestrin.Engine;
using Kestrin.Platform;
using Kestrin.Toolhouse;
using Raylib_cs;

namespace Kestrin.App;

using Key = Kestrin.Engine.Key;

/// <summary>
/// The test adverts over a stand-in game view. KESTRIN_ADS_DEMO picks what opens once the adverts have
/// loaded: interstitial (default), rewarded, banner, consent or debugger. Keys I, R, B, C and D open the same
/// at any time. The mediation stand-in runs on fixed outcomes unless KESTRIN_AD_TEST_SETTINGS is set.
/// </summary>
internal static class AdsDemoScene
{
    public const string ModeVariable = "KESTRIN_ADS_DEMO";

    public static readonly string[] Modes = ["interstitial", "rewarded", "banner", "consent", "debugger"];

    public static void Build(Scene scene)
    {
        var mode = (Environment.GetEnvironmentVariable(ModeVariable) ?? "interstitial").Trim().ToLowerInvariant();
        // Trimming and lower-casing come first, so " Rewarded " matches "rewarded". A value of
        // spaces alone trims to nothing, is not in the list and takes the warning path.
        if (Array.IndexOf(Modes, mode) < 0)
        {
            Log.Warning($"{ModeVariable}='{mode}' is not one of {string.Join(", ", Modes)}; showing the interstitial.");
            mode = "interstitial";
        }
        // Settings named in the environment win: the fixed ones below are assigned only when that
        // variable is unset or blank.
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(MediationTestSettings.EnvironmentVariable)))
        {
            bool gdpr = mode == "consent";
            MediationSdk.testSettings = new MediationTestSettings
            {
                initDelaySeconds = 0.3f,
                loadLatencySeconds = 0.4f,
                fillRate = 1f,
                interstitialCloseDelaySeconds = 3f,
                rewardedSeconds = 15f,
                seed = 2024,
                countryCode = gdpr ? "FR" : "US",
                consentGeography = gdpr ? ConsentFlowUserGeography.Gdpr : ConsentFlowUserGeography.Other,
            };
        }
        EngineSystems.Get<DemoGameView>();
        // The mode is assigned after AddComponent returns, so the driver may rely on it in Update
        // but not in a callback that runs while it is being added.
        new GameObject("AdsDemo").AddComponent<AdsDemoDriver>().mode = mode;
    }

    /// <summary>Opens the chosen advert once everything has loaded, and on key presses.</summary>
    sealed class AdsDemoDriver : ScriptBehaviour
    {
        public string mode = "interstitial";
        bool _opened;

        protected override void Update()
        {
            var ads = KSManager.instance?.adsManager;
            if (ads == null) return;
            // Both advert kinds must be ready whatever the mode is, so consent and debugger wait
            // for them too. The latch is set before the call, so a show that fails is not tried
            // again on the next frame.
            if (!_opened && ads.IsRewardedAdReady() && MediationSdk.IsInterstitialReady(ads.GetInterstitialKey()))
            {
                _opened = true;
                Open(ads, mode);
            }
            if (Input.GetKeyDown(Key.I)) Open(ads, "interstitial");
            if (Input.GetKeyDown(Key.R)) Open(ads, "rewarded");
            // Works as a toggle: the current showing state is passed as the hide flag, so a
            // visible banner gets true and a hidden one gets false.
            if (Input.GetKeyDown(Key.B)) ads.HideBanner(MediationSdk.IsBannerShowing(ads.GetBannerKey()));
            if (Input.GetKeyDown(Key.C)) Open(ads, "consent");
            if (Input.GetKeyDown(Key.D)) Open(ads, "debugger");
        }

        static void Open(AdsManager ads, string what)
        {
            switch (what)
            {
                case "interstitial":
                    if (!ads.ShowInterstitial(OnInterstitialClosed, -1, true)) ads.ShowInterstitial(OnInterstitialClosed, -1, true);
                    break;
                case "rewarded":
                    ads.ShowRewarded(OnRewardedClosed);
                    break;
                case "consent":
                    ads.DisplayGDPR();
                    break;
                case "debugger":
                    MediationSdk.ShowMediationDebugger();
                    break;
            }
        }

        static void OnInterstitialClosed() => Log.Info("[AdsDemo] interstitial continuation ran");

        static void OnRewardedClosed(bool rewarded) => Log.Info(rewarded ? "[AdsDemo] reward earned" : "[AdsDemo] closed without the reward");
    }

    /// <summary>A stand-in for the game under the adverts: a track with obstacles, a runner and a level caption.</summary>
    sealed class DemoGameView : EngineSystem
    {
        public override int Order => 10;

        protected override void Render()
        {
            var camera = new Camera3D(new Vector3(0f, 6f, -9f), new Vector3(0f, 0.5f, 8f), Vector3.UnitY, 55f, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            Raylib.DrawPlane(new Vector3(0f, 0f, 20f), new Vector2(60f, 80f), new Raylib_cs.Color(120, 186, 92, 255));
            Raylib.DrawCube(new Vector3(0f, 0.01f, 20f), 4f, 0.02f, 80f, new Raylib_cs.Color(214, 196, 160, 255));
            float t = (float)Time.timeAsDouble;
            for (int i = 0; i < 6; i++)
            {
                // The index shifts the phase by one radian per cube. The swing is 1.4 and half a
                // cube is 0.6, so the outer edge reaches 2.0, just the edge of the 4-wide track.
                float x = MathF.Sin(t * 1.3f + i) * 1.4f;
                var c = i % 2 == 0 ? new Raylib_cs.Color(228, 80, 70, 255) : new Raylib_cs.Color(70, 120, 228, 255);
                Raylib.DrawCube(new Vector3(x, 0.6f, 4f + i * 5f), 1.2f, 1.2f, 1.2f, c);
            }
            Raylib.DrawCylinder(new Vector3(0f, 0f, 0f), 0.35f, 0.35f, 1.3f, 16, new Raylib_cs.Color(250, 200, 60, 255));
            Raylib.DrawSphere(new Vector3(0f, 1.6f, 0f), 0.32f, new Raylib_cs.Color(250, 210, 170, 255));
            Raylib.EndMode3D();
            int w = Screen.width;
            const string caption = "LEVEL 12";
            Raylib.DrawText(caption, (w - Raylib.MeasureText(caption, 40)) / 2, 40, 40, new Raylib_cs.Color(255, 255, 255, 255));
        }
    }
}

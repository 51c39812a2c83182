using System.Numerics;
using Kestrin.Engine;
using Kestrin.Toolhouse;

namespace Kestrin.App;

/// <summary>
/// The SDK's settings window over a plain backdrop, walked through its pages on a fixed timeline of real
/// time: main page (0 s) with the music switched off at 0.25 s, language page (from 1 s), main page again
/// (from 2 s), the debug window's code page after two quick presses on the version label (from 3.15 s), its
/// tool page once the code is entered (from 4 s). The language is the stored one, or on a first launch the system's.
/// </summary>
internal static class SettingsDemoScene
{
    public const float MusicOffAt = 0.25f;
    public const float LanguagePageAt = 1f;
    public const float MainPageAgainAt = 2f;
    public const float FirstVersionPressAt = 3f;
    public const float SecondVersionPressAt = 3.15f;
    public const float CodeEnteredAt = 4f;

    public static void Build(Scene scene)
    {
        UiFactory.EventSystem();
        var canvas = UiFactory.Canvas("Backdrop");
        var sky = UiFactory.Picture(canvas.transform, "Sky", null, new Color(0.36f, 0.66f, 0.93f, 1f));
        sky.rectTransform.Stretch();
        var ground = UiFactory.Picture(canvas.transform, "Ground", null, new Color(0.42f, 0.75f, 0.38f, 1f));
        ground.rectTransform.anchorMin = Vector2.Zero;
        ground.rectTransform.anchorMax = new Vector2(1f, 0.3f);
        ground.rectTransform.sizeDelta = Vector2.Zero;
        var title = UiFactory.Label(canvas.transform, "Title", "Kestrin", 150, Color.white, TextAnchor.MiddleCenter, new Vector2(1100, 260));
        title.rectTransform.anchorMin = title.rectTransform.anchorMax = new Vector2(0.5f, 0.88f);
        title.fontStyle = FontStyle.Bold;

        new GameObject("SettingsDemo").AddComponent<Driver>();
    }

    sealed class Driver : ScriptBehaviour
    {
        int _step;
        float _startedAt;

        protected override void Start()
        {
            _startedAt = Time.unscaledTime;
            var manager = KSManager.instance?.settingManager;
            if (manager?.settingsWindow == null)
            {
                Log.Error("Settings demo: the SDK hub has no settings window.");
                enabled = false;
                return;
            }
            manager.Show();
        }

        protected override void Update()
        {
            var window = KSManager.instance?.settingManager?.settingsWindow;
            if (window == null) return;
            float t = Time.unscaledTime - _startedAt;
            switch (_step)
            {
                case 0 when t >= MusicOffAt:
                    window.bSoundMusic.isOn = false;
                    _step++;
                    break;
                case 1 when t >= LanguagePageAt:
                    window.bLang.onClick.Invoke();
                    _step++;
                    break;
                case 2 when t >= MainPageAgainAt:
                    var current = KSManager.instance!.i18nManager!.GetLanguage();
                    foreach (var selector in window.langSelectors)
                        if (selector.lang == current) selector.bLang.onClick.Invoke();
                    _step++;
                    break;
                case 3 when t >= FirstVersionPressAt:
                case 4 when t >= SecondVersionPressAt:
                    window.bVersion.onClick.Invoke();
                    _step++;
                    break;
                case 5 when t >= CodeEnteredAt:
                    window.debugWindow.pwdInput.text = KSManager.instance!.ksConfig.gameKsId ?? "";
                    window.debugWindow.bPwdOk.onClick.Invoke();
                    _step++;
                    break;
            }
        }
    }
}

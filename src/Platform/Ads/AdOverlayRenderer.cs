/*
 * Paints one frame of advert overlays from state that other types hold: the screen images passed
 * in, the mediation SDK's banners and full-screen advert, and the flags of the consent form and
 * debugger. Draw works from back to front, so whatever it paints later covers what came before,
 * and each overlay has its own drawing method built on shared text, badge and button helpers.
 * Positions come from AdOverlayLayout or are fractions of the window, with sizes multiplied by a
 * scale. The only things kept between frames are prebuilt countdown texts, captions cached per
 * advert, and the three fonts, which load once and are then reused.
 */
using System.Globalization;
using System.Numerics;
using Kestrin.Engine;
using Raylib_cs;
using Font = Raylib_cs.Font;
using RColor = Raylib_cs.Color;

namespace Kestrin.Platform;

/// <summary>
/// Draws the advert overlays in the window with plain 2D calls, bottom to top: banner backdrop strips,
/// banners, full-screen covers, the interstitial or rewarded creative, the consent form, the mediation
/// debugger. Only the windowed host's render step calls it. Texts that change while an advert runs come from
/// caches, so a frame draws without new strings.
/// </summary>
internal static class AdOverlayRenderer
{
    static readonly RColor s_white = new(255, 255, 255, 255);
    static readonly RColor s_ink = new(28, 30, 40, 255);
    static readonly RColor s_grey = new(110, 114, 128, 255);
    static readonly RColor s_badge = new(255, 214, 0, 255);

    /// <summary>
    /// Both tables are indexed through Seconds, which clamps to the length of this one, so the two
    /// must keep the same length.
    /// </summary>
    static readonly string[] s_closeIn = Numbered("", "");
    static readonly string[] s_rewardIn = Numbered("Reward in ", " s");

    /// <summary>
    /// The advert the two captions below were built for. UpdateCaptions compares it by reference
    /// and rebuilds them only when another AdInfo object arrives.
    /// </summary>
    static AdInfo? s_captionAd;
    static string s_formatCaption = "";
    static string s_creativeCaption = "";
    /// <summary>
    /// Same scheme for the banner: the caption is rebuilt only when the creative on it is a
    /// different object.
    /// </summary>
    static AdInfo? s_bannerCaptionAd;
    static string s_bannerCaption = "";

    /// <summary>
    /// The order of the blocks is the stacking order. The images are walked twice because strips
    /// belong under the banners while full-screen covers belong over them; one loop could not give
    /// both.
    /// </summary>
    public static void Draw(List<AdScreenImage> images)
    {
        float w = Screen.width, h = Screen.height;
        float s = AdOverlayLayout.Scale(w);
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (image == null || image.kind != AdScreenImageKind.BannerStrip) continue;
            // The strip is placed where a bottom banner goes, whatever image asks for it; only the
            // colour comes from the image.
            Fill(AdOverlayLayout.BannerStrip(w, h), ToRaylib(image.color));
        }
        var banners = MediationSdk.banners;
        // The isDrawn test also guarantees that the banner has a creative, which DrawBanner relies
        // on. Banners use their own scale, which follows the window's height as well as its width.
        for (int i = 0; i < banners.Count; i++)
            if (banners[i].isDrawn) DrawBanner(banners[i], AdOverlay.BannerRect(banners[i]), AdOverlayLayout.BannerScale(w, h));
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (image == null || image.kind != AdScreenImageKind.FullScreen) continue;
            Raylib.DrawRectangle(0, 0, (int)w, (int)h, ToRaylib(image.color));
            // The y passed to the text helpers is the top of the line, not its middle, hence the
            // shift up by a little over half the text size.
            if (image.caption is not null) TextCentered(AdFonts.bold, image.caption, w * 0.5f, h * 0.5f - 14f * s, 24f * s, s_white);
        }
        if (MediationSdk.fullScreen is { } ad)
        {
            if (ad.isRewarded) DrawRewarded(ad, w, h, s);
            else DrawInterstitial(ad, w, h, s);
        }
        if (ConsentService.isShowing) DrawConsent(w, h, s);
        if (MediationDebugger.isShowing) DrawDebugger(w, h, s);
    }

    // ---- full-screen creatives ----

    static void DrawInterstitial(FullScreenAd ad, float w, float h, float s)
    {
        // The gradient's two colours are opaque, so it hides the game, banners and covers drawn
        // before it; the circles after it are faint decoration.
        Raylib.DrawRectangleGradientV(0, 0, (int)w, (int)h, new RColor(64, 30, 140, 255), new RColor(236, 112, 70, 255));
        Raylib.DrawCircle((int)(w * 0.12f), (int)(h * 0.2f), 90f * s, new RColor(255, 255, 255, 28));
        Raylib.DrawCircle((int)(w * 0.92f), (int)(h * 0.68f), 130f * s, new RColor(255, 255, 255, 22));
        Badge(12f * s, 12f * s, s);
        DrawCreativeBody(ad.ad, w, h, s, "Kestrin Runner", "Bend time. Beat the clock.", new RColor(120, 60, 200, 255));
        CallToAction(w, h, s, "PLAY FREE", new RColor(40, 200, 110, 255));
        var close = AdOverlayLayout.CloseButton(w, h);
        // Until the advert may be closed, its corner shows a dim disc with the seconds left, in
        // the same rectangle the cross will take. With 4.2 seconds left it reads 5.
        if (ad.canClose) CloseButton(close, s, s_white, s_ink);
        else
        {
            Raylib.DrawCircleV(close.center, close.width * 0.5f, new RColor(0, 0, 0, 90));
            TextCentered(AdFonts.bold, s_closeIn[Seconds(ad.secondsLeft)], close.center.X, close.center.Y - 9f * s, 18f * s, s_white);
        }
    }

    static void DrawRewarded(FullScreenAd ad, float w, float h, float s)
    {
        Raylib.DrawRectangleGradientV(0, 0, (int)w, (int)h, new RColor(14, 96, 116, 255), new RColor(10, 24, 60, 255));
        Raylib.DrawCircle((int)(w * 0.85f), (int)(h * 0.15f), 110f * s, new RColor(255, 255, 255, 20));
        // A creative with no length counts as finished, which also avoids dividing by zero.
        // Otherwise 7.5 of 30 seconds gives 0.25, and the bar covers a quarter of the width; the
        // clamp keeps it inside the window.
        float progress = ad.creativeSeconds <= 0f ? 1f : Math.Clamp(ad.elapsed / ad.creativeSeconds, 0f, 1f);
        // The faint full-width track goes first, so the filled part lies on top of it.
        Raylib.DrawRectangle(0, 0, (int)w, (int)(6f * s), new RColor(255, 255, 255, 50));
        Raylib.DrawRectangle(0, 0, (int)(w * progress), (int)(6f * s), s_badge);
        string status = ad.rewarded ? "Reward earned!" : s_rewardIn[Seconds(ad.secondsLeft)];
        Text(AdFonts.bold, status, 16f * s, 22f * s, 18f * s, s_white);
        Badge(16f * s, 48f * s, s);
        // the coin
        var coin = new Vector2(w * 0.5f, h * 0.33f);
        Raylib.DrawCircleV(coin, 72f * s, new RColor(214, 150, 20, 255));
        Raylib.DrawCircleV(coin, 60f * s, new RColor(255, 206, 60, 255));
        TextCentered(AdFonts.bold, "+1", coin.X, coin.Y - 24f * s, 46f * s, new RColor(120, 70, 0, 255));
        // The default colour has zero alpha, which tells DrawCreativeBody to leave out the icon;
        // the coin above takes its place.
        DrawCreativeBody(ad.ad, w, h, s, ad.rewarded ? "Bonus unlocked" : "Watch to earn a bonus", "Keep watching until the end.", default);
        CallToAction(w, h, s, "INSTALL", new RColor(250, 160, 30, 255));
        var close = AdOverlayLayout.CloseButton(w, h);
        // The cross is drawn in both cases, but stays muted until the reward is earned.
        if (ad.rewarded) CloseButton(close, s, s_white, s_ink);
        else CloseButton(close, s, new RColor(0, 0, 0, 110), new RColor(220, 220, 228, 255));
    }

    /// <summary>Icon (when <paramref name="icon"/> has a colour), title, tagline and the advert's test details.</summary>
    static void DrawCreativeBody(AdInfo ad, float w, float h, float s, string title, string tagline, RColor icon)
    {
        // Title position when there is no icon. With one, the text hangs below the icon instead:
        // in a 360 × 640 window at scale 1 the icon starts at 140.8 and the title at 140.8 + 128 +
        // 28 = 296.8, against 300.8 without it.
        float y = h * 0.47f;
        if (icon.A != 0)
        {
            float size = 128f * s;
            var r = new Rectangle(w * 0.5f - size * 0.5f, h * 0.22f, size, size);
            Raylib.DrawRectangleRounded(r, 0.28f, 12, s_white);
            TextCentered(AdFonts.bold, "K", w * 0.5f, r.Y + 18f * s, 92f * s, icon);
            y = r.Y + size + 28f * s;
        }
        TextCentered(AdFonts.bold, title, w * 0.5f, y, 30f * s, s_white);
        TextCentered(AdFonts.regular, tagline, w * 0.5f, y + 42f * s, 16f * s, new RColor(255, 255, 255, 220));
        // Must run before the two captions are drawn, or they would still describe the previous
        // advert.
        UpdateCaptions(ad);
        TextCentered(AdFonts.regular, s_formatCaption, w * 0.5f, y + 76f * s, 13f * s, new RColor(255, 255, 255, 170));
        TextCentered(AdFonts.regular, s_creativeCaption, w * 0.5f, y + 96f * s, 13f * s, new RColor(255, 255, 255, 170));
    }

    static void CallToAction(float w, float h, float s, string label, RColor color)
    {
        // Half the width is taken off the centre to centre the button: at scale 1 in a 360 × 640
        // window it spans x 70 to 290 and y 512 to 566.
        var r = new Rectangle(w * 0.5f - 110f * s, h * 0.8f, 220f * s, 54f * s);
        Raylib.DrawRectangleRounded(r, 0.5f, 12, color);
        TextCentered(AdFonts.bold, label, w * 0.5f, r.Y + 15f * s, 22f * s, s_white);
    }

    static void CloseButton(ScreenRect r, float s, RColor disc, RColor cross)
    {
        var c = r.center;
        Raylib.DrawCircleV(c, r.width * 0.5f, disc);
        // The cross reaches k from the centre along each axis. For a 40-pixel button that is 8
        // pixels, so its tips lie about 11 pixels out, well inside the disc's radius of 20.
        float k = r.width * 0.2f, t = 3.2f * s;
        Raylib.DrawLineEx(new Vector2(c.X - k, c.Y - k), new Vector2(c.X + k, c.Y + k), t, cross);
        Raylib.DrawLineEx(new Vector2(c.X - k, c.Y + k), new Vector2(c.X + k, c.Y - k), t, cross);
    }

    static void Badge(float x, float y, float s)
    {
        var r = new Rectangle(x, y, 66f * s, 20f * s);
        Raylib.DrawRectangleRounded(r, 0.3f, 6, s_badge);
        TextCentered(AdFonts.bold, "TEST AD", r.X + r.Width * 0.5f, y + 4f * s, 12f * s, s_ink);
    }

    // ---- banner ----

    static void DrawBanner(BannerAd banner, ScreenRect r, float s)
    {
        Fill(r, new RColor(250, 250, 252, 255));
        // The scale can fall below 1 in a small window, so the border is held to at least one
        // pixel.
        Raylib.DrawRectangleLinesEx(new Rectangle(r.x, r.y, r.width, r.height), MathF.Max(1f, s), new RColor(196, 198, 210, 255));
        // The icon is a square filling the height between the paddings: at scale 1 a 50-pixel
        // banner gives 50 - 12 = 38, and the text then starts 6 + 38 + 8 = 52 pixels from the left
        // edge.
        float pad = 6f * s, icon = r.height - 2f * pad;
        var iconRect = new Rectangle(r.x + pad, r.y + pad, icon, icon);
        Raylib.DrawRectangleRounded(iconRect, 0.25f, 8, new RColor(236, 112, 70, 255));
        TextCentered(AdFonts.bold, "K", iconRect.X + icon * 0.5f, iconRect.Y + icon * 0.12f, icon * 0.72f, s_white);
        float tx = iconRect.X + icon + 8f * s;
        Text(AdFonts.bold, "Kestrin Runner - play free", tx, r.y + 8f * s, 13f * s, s_ink);
        if (!ReferenceEquals(s_bannerCaptionAd, banner.current))
        {
            s_bannerCaptionAd = banner.current;
            // The creative cannot be null here, because Draw passes only banners whose isDrawn is
            // true.
            s_bannerCaption = "Test banner - " + banner.current!.networkName;
        }
        Text(AdFonts.regular, s_bannerCaption, tx, r.y + 27f * s, 11f * s, s_grey);
        // Placed from the right edge and centred vertically: at scale 1 in a 320 × 50 banner it
        // starts at x 320 - 6 - 58 = 256 and y 25 - 14 = 11.
        var open = new Rectangle(r.x + r.width - pad - 58f * s, r.y + r.height * 0.5f - 14f * s, 58f * s, 28f * s);
        Raylib.DrawRectangleRounded(open, 0.4f, 8, new RColor(40, 120, 230, 255));
        TextCentered(AdFonts.bold, "OPEN", open.X + open.Width * 0.5f, open.Y + 7f * s, 13f * s, s_white);
    }

    // ---- consent form ----

    static readonly string[] s_consentBody =
    [
        "We and our advertising partners use",
        "data from this device to show you",
        "adverts that suit you and to measure",
        "how they perform. You can change",
        "your choice at any time in Settings.",
    ];

    static void DrawConsent(float w, float h, float s)
    {
        // Half-transparent, so the game and any advert stay visible, darkened, behind the form.
        Raylib.DrawRectangle(0, 0, (int)w, (int)h, new RColor(0, 0, 0, 150));
        var p = AdOverlayLayout.ConsentPanel(w, h);
        Raylib.DrawRectangleRounded(new Rectangle(p.x, p.y, p.width, p.height), 0.08f, 10, s_white);
        float pad = 18f * s;
        Text(AdFonts.bold, "Your privacy choices", p.x + pad, p.y + pad, 21f * s, s_ink);
        float y = p.y + pad + 40f * s;
        // The body is stored already broken into lines, as the text helpers do not wrap. At scale
        // 1 the first line starts 58 pixels down the panel and the fifth at 146, which leaves room
        // above the buttons at 220 in a 280-pixel panel; longer text needs that sum checked again.
        for (int i = 0; i < s_consentBody.Length; i++, y += 22f * s)
            Text(AdFonts.regular, s_consentBody[i], p.x + pad, y, 14.5f * s, new RColor(70, 74, 88, 255));
        var reject = AdOverlayLayout.ConsentReject(w, h);
        var accept = AdOverlayLayout.ConsentAccept(w, h);
        Raylib.DrawRectangleRounded(new Rectangle(reject.x, reject.y, reject.width, reject.height), 0.35f, 8, new RColor(228, 230, 238, 255));
        TextCentered(AdFonts.bold, "Reject", reject.center.X, reject.center.Y - 9f * s, 17f * s, s_ink);
        Raylib.DrawRectangleRounded(new Rectangle(accept.x, accept.y, accept.width, accept.height), 0.35f, 8, new RColor(30, 110, 230, 255));
        TextCentered(AdFonts.bold, "Accept", accept.center.X, accept.center.Y - 9f * s, 17f * s, s_white);
    }

    // ---- mediation debugger ----

    static void DrawDebugger(float w, float h, float s)
    {
        // Opaque, so the debugger hides everything drawn before it, a consent form included.
        Raylib.DrawRectangle(0, 0, (int)w, (int)h, new RColor(18, 20, 26, 255));
        Raylib.DrawRectangle(0, 0, (int)w, (int)(64f * s), new RColor(34, 38, 50, 255));
        Text(AdFonts.bold, "Mediation Debugger", 16f * s, 22f * s, 19f * s, s_white);
        CloseButton(AdOverlayLayout.CloseButton(w, h), s, new RColor(70, 76, 94, 255), s_white);
        var lines = MediationDebugger.Lines();
        // The list starts below the 64-pixel title bar, and each row takes 1.55 times the text
        // size, about 20 pixels at scale 1.
        float y = 82f * s, size = 13f * s;
        for (int i = 0; i < lines.Count; i++, y += size * 1.55f)
        {
            var line = lines[i];
            // A line whose state is none of the five named here gets the light grey of the last
            // case.
            var color = line.unitState switch
            {
                AdUnitState.Ready => new RColor(90, 220, 120, 255),
                AdUnitState.Showing => new RColor(120, 180, 255, 255),
                AdUnitState.Loading => new RColor(240, 200, 80, 255),
                AdUnitState.Failed => new RColor(240, 100, 90, 255),
                AdUnitState.NotLoaded => new RColor(150, 154, 166, 255),
                _ => new RColor(218, 220, 228, 255),
            };
            Text(AdFonts.mono, line.text, 16f * s, y, size, color);
        }
    }

    // ---- helpers ----

    static void UpdateCaptions(AdInfo ad)
    {
        // Runs each frame an advert is on screen, so the same object returns at once and no string
        // is built.
        if (ReferenceEquals(ad, s_captionAd)) return;
        s_captionAd = ad;
        // Only two words are possible: a format other than rewarded is captioned as an
        // interstitial.
        string format = ad.adFormat == AdFormats.Rewarded ? "Rewarded" : "Interstitial";
        // Up to six decimals with trailing zeros dropped, and a point as separator in every
        // locale: 0.0125 prints as 0.0125.
        s_formatCaption = format + " - " + ad.networkName + " - " + ad.revenue.ToString("0.######", CultureInfo.InvariantCulture) + " USD";
        s_creativeCaption = "creative " + ad.creativeIdentifier + (ad.placement is null ? "" : " - placement " + ad.placement);
    }

    /// <summary>
    /// Index into the countdown tables. Rounding up means 0.2 seconds still shows 1, and 0 appears
    /// only when no time is left; the clamp turns negative times into 0 and anything over 120 into
    /// 120.
    /// </summary>
    static int Seconds(float secondsLeft) => Math.Clamp((int)MathF.Ceiling(secondsLeft), 0, s_closeIn.Length - 1);

    /// <summary>
    /// Builds the texts for 0 to 120 once, so entry 5 of the reward table is "Reward in 5 s".
    /// </summary>
    static string[] Numbered(string prefix, string suffix)
    {
        var texts = new string[121];
        for (int i = 0; i < texts.Length; i++) texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture) + suffix;
        return texts;
    }

    static void Fill(ScreenRect r, RColor color) => Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), color);

    /// <summary>
    /// Letter spacing is 4% of the text size. TextCentered measures with the same factor; changing
    /// one alone would push centred text off its centre.
    /// </summary>
    static void Text(Font font, string text, float x, float y, float size, RColor color) =>
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, size * 0.04f, color);

    static void TextCentered(Font font, string text, float centerX, float y, float size, RColor color)
    {
        var m = Raylib.MeasureTextEx(font, text, size, size * 0.04f);
        Text(font, text, centerX - m.X * 0.5f, y, size, color);
    }

    /// <summary>
    /// Turns channels from 0 to 1 into bytes. The cast cuts off the fraction, so adding 0.5 rounds
    /// to the nearest: 0.5 becomes 127.5 + 0.5 = 128. The clamp keeps 1.0, which gives 255.5, and
    /// brighter values at 255.
    /// </summary>
    static RColor ToRaylib(Kestrin.Engine.Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));
}

/// <summary>The overlay's fonts: DejaVu when the system has it, raylib's own font otherwise. Loaded on first draw.</summary>
internal static class AdFonts
{
    const string Folder = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>
    /// Null means not tried yet. Load returns a font even when it fails, so a fallback is kept as
    /// well and the disk is not read again every frame.
    /// </summary>
    static Font? s_regular, s_bold, s_mono;

    /// <summary>
    /// The first use loads the font, so it has to come after the window is open, when raylib can
    /// create textures.
    /// </summary>
    public static Font regular => s_regular ??= Load("DejaVuSans.ttf");
    public static Font bold => s_bold ??= Load("DejaVuSans-Bold.ttf");
    public static Font mono => s_mono ??= Load("DejaVuSansMono.ttf");

    /// <summary>
    /// Loads the next font not yet loaded, if any. The first mipmapped font costs the driver a long frame (over
    /// 100 ms under a software renderer), so the window loads them one a frame while the game starts, not on the
    /// frame the first advert shows.
    /// </summary>
    public static void LoadNext()
    {
        // The else chain loads at most one font per call; three calls fill all three fields, and
        // later calls do nothing.
        if (s_bold is null) s_bold = Load("DejaVuSans-Bold.ttf");
        else if (s_regular is null) s_regular = Load("DejaVuSans.ttf");
        else if (s_mono is null) s_mono = Load("DejaVuSansMono.ttf");
    }

    /// <summary>
    /// Each check that fails ends in raylib's built-in font, so callers get something to draw with
    /// and need no error handling of their own.
    /// </summary>
    static Font Load(string file)
    {
        var path = Folder + file;
        if (!File.Exists(path)) return Raylib.GetFontDefault();
        byte[] bytes;
        try
        {
            // The file can disappear or be denied between the existence check and this read, so
            // both kinds of failure are caught.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Raylib.GetFontDefault();
        }
        // The native loader trusts the file: a damaged one is refused before it gets there.
        if (TrueTypeCheck.Problem(bytes) is { } problem)
        {
            Log.Warning($"[Font] The font '{path}' is not a readable TrueType font ({problem}); the adverts use the built-in font.");
            return Raylib.GetFontDefault();
        }
        // The library's own font at 64 px (printable ASCII), drawn much smaller too, hence its smaller copies; its
        // texture holds the coverage alone and its glyphs no bitmaps of their own.
        var face = FontFace.Parse(path, bytes);
        // Passing the earlier check does not ensure a usable face: parsing and the font build
        // below can each still return null.
        if (face is null) return Raylib.GetFontDefault();
        return LibraryFont.Load(face, 64, LibraryFont.Ascii, mipmaps: true) ?? Raylib.GetFontDefault();
    }
}

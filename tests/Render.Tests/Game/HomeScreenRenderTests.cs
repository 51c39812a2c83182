using System.Collections.Concurrent;
using System.Text.Json;
using Kestrin.Render.Tests.App;

namespace Kestrin.Render.Tests.Game;

/// <summary>
/// The home screen of level 4 in a tall phone-like window and in a wide one, in three languages: the bonus
/// offer with its two white cards and the decline button, then, after the left card is bought with the
/// keyboard (a rewarded advert that always fills and closes by itself), the green bought card and play.
/// </summary>
public sealed class HomeScreenRenderTests
{
    // Enter once focuses the left card (the screen's largest button read first), again buys it on release.
    const string Script = """
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Bonuses/No", "seconds": 10 },
          { "do": "wait", "seconds": 1.6 },
          { "do": "screenshot", "file": "offer.png" },
          { "do": "wait", "seconds": 0.2 },
          { "do": "keyDown", "key": "Enter" }, { "do": "keyUp", "key": "Enter" },
          { "do": "keyDown", "key": "Enter" }, { "do": "keyUp", "key": "Enter" },
          { "do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 10 },
          { "do": "wait", "seconds": 1.6 },
          { "do": "screenshot", "file": "bought.png" }
        ]
        """;

    const string Adverts = """
        { "fillRate": 0, "initDelaySeconds": 0, "loadLatencySeconds": 0.2, "rewardedSeconds": 0.5, "autoCloseSeconds": 0,
          "adUnits": { "kt-rewarded-0001": { "fill": "Always" } } }
        """;

    sealed record Run(string folder, int exitCode, string output, int width, int height)
    {
        public Picture Picture(string file)
        {
            var path = Path.Combine(folder, file);
            Assert.True(File.Exists(path), $"The run left no picture '{file}' (exit code {exitCode}, folder {folder})\n{output}");
            var p = Tests.Picture.Load(path);
            Assert.Equal((width, height), (p.width, p.height));
            return p;
        }
    }

    static readonly ConcurrentDictionary<string, Lazy<Run>> s_runs = new();

    static Run Of(int width, int height, string lang) =>
        s_runs.GetOrAdd($"{width}x{height}-{lang}", key => new Lazy<Run>(() => Start(key, width, height, lang))).Value;

    static Run Start(string name, int width, int height, string lang)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrin-render-tests", $"home-{name}-{Guid.NewGuid():N}");
        var data = Path.Combine(folder, "data");
        // A returning player's language and savings, stored as the game stores them.
        StoredPlayer.Write(data, lang, 1250);
        var script = Path.Combine(folder, "home.json");
        File.WriteAllText(script, Script);
        string[] args = ["--input-script", script, "--frame-time", "0.0166667", "--size", $"{width}x{height}", "--data-dir", data, "--level", "4"];
        var r = GameProcess.RunInWindow(args, new Dictionary<string, string?> { ["KESTRIN_AD_TEST_SETTINGS"] = Adverts }, timeoutSeconds: 120);
        return new Run(folder, r.exitCode, r.stdout + r.stderr, width, height);
    }

    /// <summary>Where the home screen puts its parts in a window, in window pixels (y down), mirroring its layout.</summary>
    sealed class Layout
    {
        readonly int _w, _h;
        readonly float _scale;
        readonly bool _wide;
        readonly float _refW, _refH;

        public Layout(int w, int h)
        {
            _w = w;
            _h = h;
            // The canvas scaler: tall windows fit the width; wide ones lean on the height.
            float match = w > h * 0.75f ? 0.69f : 0f;
            float sw = w / 1248f, sh = h / 2688f;
            _scale = MathF.Pow(2f, float.Lerp(MathF.Log2(sw), MathF.Log2(sh), match));
            _refW = w / _scale;
            _refH = h / _scale;
            _wide = _refW > _refH && _refW >= 2600f;
        }

        (float x, float y) Window(float refX, float refY) => (refX * _scale, _h - refY * _scale);

        (int, int, int, int) Rect(float refX, float refY, float refWidth, float refHeight, float inset)
        {
            var (cx, cy) = Window(refX, refY);
            float hw = refWidth * _scale * (0.5f - inset), hh = refHeight * _scale * (0.5f - inset);
            return ((int)(cx - hw), (int)(cy - hh), (int)(cx + hw), (int)(cy + hh));
        }

        /// <summary>The centre of the row of cards (reference units from the lower-left corner).</summary>
        (float x, float y) Cards()
        {
            float bottom = _wide ? 0.25f * _refH : 570f, top = _refH - (_wide ? 300f : 440f);
            return (_refW / 2f, (bottom + top) / 2f - 80f * OfferScale());
        }

        /// <summary>The offer's scale: its 1200 × 820 design fitted into its band, at most 1.2.</summary>
        float OfferScale()
        {
            float bottom = _wide ? 0.25f * _refH : 570f, top = _refH - (_wide ? 300f : 440f);
            float areaWidth = _wide ? 1400f : _refW - 48f;
            return MathF.Min(1.2f, MathF.Min(areaWidth / 1200f, (top - bottom) / 820f));
        }

        /// <summary>Card 0 (left) or 1 (right).</summary>
        public (int x0, int y0, int x1, int y1) Card(int i)
        {
            var (x, y) = Cards();
            float s = OfferScale();
            return Rect(x + (i == 0 ? -305f : 305f) * s, y, 560 * s, 660 * s, 0.2f);
        }

        /// <summary>The band of a card that holds its name and description.</summary>
        public (int x0, int y0, int x1, int y1) CardText(int i)
        {
            var (x, y) = Cards();
            float s = OfferScale();
            return Rect(x + (i == 0 ? -305f : 305f) * s, y - 90f * s, 500 * s, 260 * s, 0.05f);
        }

        /// <summary>The play or decline button.</summary>
        /// <remarks>The screen's root stands on the advert banner, so its bottom row rises by the banner's height.</remarks>
        public (int x0, int y0, int x1, int y1) StartButton()
        {
            float banner = Kestrin.Platform.AdOverlayLayout.Banner(_w, _h).height / _scale;
            return _wide
                ? Rect(_refW / 2f + 1060f, banner + 0.62f * (_refH - banner) - 230f, 640, 170, 0.15f)
                : Rect(_refW / 2f, banner + 420f, 640, 170, 0.15f);
        }
    }

    static bool White((int r, int g, int b) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 225;

    static bool PureGreen((int r, int g, int b) c) => c.g > 200 && c.r < 90 && c.b < 90;

    static bool Ink((int r, int g, int b) c) => Math.Max(c.r, Math.Max(c.g, c.b)) < 120;

    [RenderTheory]
    [InlineData(540, 1170, "EN")]
    [InlineData(540, 1170, "DE")]
    [InlineData(540, 1170, "RU")]
    [InlineData(1280, 720, "EN")]
    [InlineData(1280, 720, "DE")]
    [InlineData(1280, 720, "RU")]
    public void The_offer_shows_two_white_cards_with_text_and_the_decline_button(int width, int height, string lang)
    {
        var run = Of(width, height, lang);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}, folder {run.folder}\n{run.output}");
        var p = run.Picture("offer.png");
        var layout = new Layout(width, height);
        for (int i = 0; i < 2; i++)
        {
            var (x0, y0, x1, y1) = layout.Card(i);
            double white = p.Fraction(x0, y0, x1, y1, White);
            Assert.True(white > 0.5, $"{lang} {width}x{height}: card {i} is {white:P0} white");
            var (tx0, ty0, tx1, ty1) = layout.CardText(i);
            double ink = p.Fraction(tx0, ty0, tx1, ty1, Ink);
            Assert.True(ink > 0.02, $"{lang} {width}x{height}: card {i}'s name and description cover {ink:P1} of their band");
        }
        var (bx0, by0, bx1, by1) = layout.StartButton();
        double green = p.Fraction(bx0, by0, bx1, by1, PureGreen);
        Assert.True(green > 0.5, $"{lang} {width}x{height}: the decline button is {green:P0} green");
    }

    [RenderTheory]
    [InlineData(540, 1170, "EN")]
    [InlineData(540, 1170, "DE")]
    [InlineData(540, 1170, "RU")]
    [InlineData(1280, 720, "EN")]
    [InlineData(1280, 720, "DE")]
    [InlineData(1280, 720, "RU")]
    public void A_card_bought_with_the_keyboard_turns_green_and_play_appears(int width, int height, string lang)
    {
        var run = Of(width, height, lang);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}, folder {run.folder}\n{run.output}");
        var offer = run.Picture("offer.png");
        var bought = run.Picture("bought.png");
        var layout = new Layout(width, height);

        var (x0, y0, x1, y1) = layout.Card(0);
        double before = offer.Fraction(x0, y0, x1, y1, PureGreen), after = bought.Fraction(x0, y0, x1, y1, PureGreen);
        Assert.True(before < 0.05 && after > 0.5, $"{lang} {width}x{height}: the left card is {before:P0} green on offer, {after:P0} once bought");
        var (rx0, ry0, rx1, ry1) = layout.Card(1);
        Assert.True(bought.Fraction(rx0, ry0, rx1, ry1, White) > 0.5, $"{lang} {width}x{height}: the other card is still on offer");
        var (bx0, by0, bx1, by1) = layout.StartButton();
        double play = bought.Fraction(bx0, by0, bx1, by1, PureGreen);
        Assert.True(play > 0.5, $"{lang} {width}x{height}: play is {play:P0} green");
    }
}

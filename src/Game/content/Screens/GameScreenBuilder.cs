/*
 * Builds the canvas screen shown during a run and hands its parts to the components that drive it.
 * Build creates the widgets first, with BuildRewindOverlay and BuildProgress making two
 * self-contained groups, then adds MenuGame, CuePrompt and MenuGameSeason to the root and fills in
 * their fields. Creation order is also drawing order: the rewind overlay comes first and lies
 * behind the controls, the white flash comes last and covers them. Several sprite arrays are read
 * by position, so their order is part of the contract with those components.
 */
using System.Numerics;

namespace Kestrin;

/// <summary>
/// The in-game screen: the timeline gauge at the bottom with the state icon, back and skip buttons, the key
/// row, the rewind overlay with its streaks and direction arrow, and the two season buttons.
/// </summary>
public static class GameScreenBuilder
{
    public static MenuGame Build(Transform canvas, Light sun)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuGame");
        var overlay = BuildRewindOverlay(root.transform);

        var slider = UiFactory.Node(root.transform, "SliderTime", new Vector2(1100, 260));
        ScreenKit.Place(slider, new Vector2(0.5f, 0f), new Vector2(0, 300));
        var gauge = UiFactory.Slider(slider.transform, "Gauge", 0f, 1f, 0f, new Vector2(900, 150));
        // The gauge spans x = -370 to 530 and the state icon ends at -385, which leaves 15 units
        // between them.
        ScreenKit.Place(gauge, new Vector2(0.5f, 0.5f), new Vector2(80, 0));
        var state = UiFactory.Picture(slider.transform, "State", ScreenKit.Icon("time_running"), Color.white, new Vector2(170, 170));
        ScreenKit.Place(state, new Vector2(0.5f, 0.5f), new Vector2(-470, 0));
        var hint = ScreenKit.Title(slider.transform, "Hint", "Hold to freeze, drag to rewind", 48);
        // Narrower than a title, so the shifted hint stays inside a portrait window.
        hint.rectTransform.sizeDelta = new Vector2(1000, hint.rectTransform.sizeDelta.Y);
        ScreenKit.Place(hint, new Vector2(0.5f, 0.5f), new Vector2(80, 130));

        var back = ScreenKit.Place(ScreenKit.IconButton(root.transform, "Back", ScreenKit.Icon("back"), ScreenKit.Dark, 150), new Vector2(0f, 1f), new Vector2(130, -200));
        var skip = ScreenKit.Place(ScreenKit.BigButton(root.transform, "Skip", "SKIP", ScreenKit.Orange, ScreenKit.Icon("advert"), new Vector2(420, 150)), new Vector2(1f, 1f), new Vector2(-260, -200));

        var progress = BuildProgress(root.transform);

        var keys = UiFactory.Node(root.transform, "GroupKey", new Vector2(480, 150));
        ScreenKit.Place(keys, new Vector2(0.5f, 1f), new Vector2(0, -200));
        var keyIcons = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            keyIcons[i] = UiFactory.Picture(keys.transform, "Key" + i, ScreenKit.Icon("key_empty"), Color.white, new Vector2(130, 130));
            // Centres at -150, 0 and 150 leave 20 units between icons 130 wide.
            keyIcons[i].rectTransform.anchoredPosition = new Vector2((i - 1) * 150, 0);
        }

        var seasons = UiFactory.Node(root.transform, "ButtonSeasonsUI", new Vector2(1100, 360));
        // This group covers the same strip as the time slider (150 to 510 units above the bottom
        // edge against 170 to 430), so the two would overlap if shown together. MenuGame receives
        // both objects.
        ScreenKit.Place(seasons, new Vector2(0.5f, 0f), new Vector2(0, 330));
        var buttons = new Button[2];
        var rects = new RectTransform[2];
        for (int i = 0; i < 2; i++)
        {
            var b = UiFactory.Button(seasons.transform, "Season" + i, "", new Vector2(300, 300), i == 0 ? ScreenKit.Blue : ScreenKit.Orange);
            // Has no sprite yet; the season icons are handed to MenuGameSeason below.
            UiFactory.Picture(b.transform, "Icon", null, Color.white, new Vector2(210, 210));
            // Moves the buttons 260 units to either side, leaving a gap of 220 between them.
            b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(i == 0 ? -260 : 260, 0);
            buttons[i] = b;
            rects[i] = b.GetComponent<RectTransform>()!;
        }
        // Starts fully transparent. It stretches over the whole screen above the buttons, so it
        // must not be a raycast target or it would swallow their taps.
        var flash = UiFactory.Picture(root.transform, "BGWhite", null, new Color(1, 1, 1, 0));
        flash.rectTransform.Stretch();
        flash.raycastTarget = false;

        var menu = root.gameObject.AddComponent<MenuGame>();
        menu.bBack = back;
        menu.bSkip = skip;
        menu.GroupKey = keys.gameObject;
        menu.sliderTime = slider.gameObject;
        menu.ButtonSeasonsUI = seasons.gameObject;
        menu.rectArrowRewind = overlay.arrow.rectTransform;
        menu.state = state;
        menu.key = keyIcons;
        // In this array and the next two, entry 0 is the sprite its picture was built with above:
        // forward arrow, running time, empty key. Keep that order, or the first picture and the
        // array will disagree.
        menu.RewindDirection = [ScreenKit.Icon("rewind_forward"), ScreenKit.Icon("rewind_backward")];
        menu.StateTimeline = [ScreenKit.Icon("time_running"), ScreenKit.Icon("time_held")];
        menu.imgKey = [ScreenKit.Icon("key_empty"), ScreenKit.Icon("key")];
        menu.Gauge = gauge;
        menu.lightingAmbience = sun;

        var prompt = root.gameObject.AddComponent<CuePrompt>();
        prompt.hint = hint;
        // Taken from the hint's own object, so the prompt holds the text and its translation
        // component together.
        prompt.translation = hint.GetComponent<I18nElement>();

        var seasonMenu = root.gameObject.AddComponent<MenuGameSeason>();
        seasonMenu.skybox = GameLook.SkyMaterial;
        seasonMenu.BGWhite = flash;
        // Position gives the season: 0 autumn, 1 winter, 2 spring, 3 summer.
        seasonMenu.iconSeason = [ScreenKit.Icon("season_autumn"), ScreenKit.Icon("season_winter"), ScreenKit.Icon("season_spring"), ScreenKit.Icon("season_summer")];
        seasonMenu.btSeason = buttons;
        // Same order as btSeason, so one index finds a button and its rectangle.
        seasonMenu.btSeasonRect = rects;
        return menu;
    }

    /// <summary>The level's title over a bar from start to finish with a round marker for the runner, at the top centre.</summary>
    static RunProgress BuildProgress(Transform parent)
    {
        var node = UiFactory.Node(parent, "Progress", new Vector2(460, 130));
        // The node spans 280 to 410 units below the top edge, just under the key row, which ends
        // at 275.
        ScreenKit.Place(node, new Vector2(0.5f, 1f), new Vector2(0, -345));
        var level = UiFactory.Label(node.transform, "Level", "Level 1", 52, Color.white, TextAnchor.MiddleCenter, new Vector2(400, 70));
        level.fontStyle = FontStyle.Bold;
        level.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.55f);
        ScreenKit.Place(level, new Vector2(0.5f, 1f), new Vector2(0, -35));

        var track = UiFactory.Panel(node.transform, "Bar", new Color(0.1f, 0.12f, 0.2f, 0.55f), new Vector2(440, 36));
        ScreenKit.Place(track, new Vector2(0.5f, 0f), new Vector2(0, 30));
        track.raycastTarget = false;
        var fill = UiFactory.Panel(track.transform, "Fill", ScreenKit.Green);
        fill.raycastTarget = false;
        var fillRect = fill.rectTransform;
        fillRect.anchorMin = Vector2.Zero;
        // Both anchors sit at x = 0 and the size is zero, so the bar starts empty. Its width then
        // follows the right anchor: an anchorMax.X of 0.5 would cover 220 of the track's 440
        // units.
        fillRect.anchorMax = new Vector2(0f, 1f);
        fillRect.pivot = new Vector2(0f, 0.5f);
        fillRect.sizeDelta = Vector2.Zero;
        fillRect.anchoredPosition = Vector2.Zero;
        // Created after the fill, so the runner's marker is drawn over it.
        var marker = UiFactory.Picture(track.transform, "Runner", UiFactory.knobSprite, Color.white, new Vector2(58, 58));
        marker.raycastTarget = false;
        var flag = UiFactory.Picture(track.transform, "Finish", UiFactory.knobSprite, Color.FromBytes(255, 210, 63), new Vector2(40, 40));
        flag.raycastTarget = false;
        // Centred on the track's right end, so half of the flag sticks out beyond the bar.
        ScreenKit.Place(flag, new Vector2(1f, 0.5f), Vector2.Zero);

        var progress = node.gameObject.AddComponent<RunProgress>();
        progress.title = level.gameObject.AddComponent<LevelTitle>();
        // The title component sits on the label's own object and still needs the label set
        // explicitly.
        progress.title.label = level;
        progress.fill = fillRect;
        progress.marker = marker.rectTransform;
        return progress;
    }

    /// <summary>
    /// Lets the builder return the arrow along with the root, because Build passes the arrow's
    /// rectangle to MenuGame.
    /// </summary>
    readonly record struct Overlay(RectTransform root, Image arrow);

    /// <summary>The rewind overlay: vertical streaks that fade in while the world is scrubbed, and an arrow telling the direction.</summary>
    static Overlay BuildRewindOverlay(Transform parent)
    {
        var root = ScreenKit.FullScreen(parent, "RewindEffect");
        for (int i = 0; i < 7; i++)
        {
            // Widths repeat as 10, 16, 22 so that neighbouring streaks differ. Alpha 0 keeps them
            // invisible at first.
            var streak = UiFactory.Picture(root.transform, "Trait" + i, null, new Color(1, 1, 1, 0), new Vector2(10 + 6 * (i % 3), 900));
            // The overlay covers the screen, so its pictures let touches through.
            streak.raycastTarget = false;
            var rt = streak.rectTransform;
            // Spreads the seven streaks evenly from 8% to 92% of the width, the fourth in the
            // middle at 50%.
            rt.anchorMin = rt.anchorMax = new Vector2(0.08f + 0.14f * i, 0.5f);
            streak.gameObject.AddComponent<TrailRewind>().distanceMax = 1300;
        }
        var arrow = UiFactory.Picture(root.transform, "Arrow", ScreenKit.Icon("rewind_forward"), new Color(1, 1, 1, 0.85f), new Vector2(260, 260));
        arrow.raycastTarget = false;
        arrow.rectTransform.anchoredPosition = new Vector2(0, 250);
        RewindArrowAnimation.Attach(arrow.gameObject);
        return new Overlay(root, arrow);
    }
}

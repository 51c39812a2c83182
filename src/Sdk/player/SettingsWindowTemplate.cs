/*
 * Assembles the settings window as a tree of objects and hands back the SettingsWindow component
 * on its root, with its references already filled in. Build creates the root, backdrop and card,
 * then passes the same window to BuildMainPage and BuildLanguagePage, which each fill one page and
 * store the controls they make in the window's fields. The row helpers below them share the row
 * size constants, so icons, labels and sliders line up from row to row. Nothing here handles a tap
 * or loads a setting; only layout, starting state and wiring are decided.
 */
using System.Numerics;
using Kestrin.Engine;
using static Kestrin.Toolhouse.SettingsUi;

namespace Kestrin.Toolhouse;

/// <summary>
/// Builds the default settings window template by code: a screen canvas over everything else with a dark
/// backdrop, a card with the sound, music, vibration and language rows, the data-privacy button and the
/// version label, the language page, and the debug window over it all. The template lives outside every scene.
/// </summary>
public static class SettingsWindowTemplate
{
    public const int SortingOrder = 500;
    static readonly Vector2 s_cardSize = new(1080, 1600);
    /// <summary>
    /// Centred in the 1080-wide card, a row leaves (1080 - 960) / 2 = 60 on each side. The slider
    /// and label offsets in VolumeRow are worked out against this width, so change them together.
    /// </summary>
    const float RowWidth = 960;
    const float RowHeight = 170;

    /// <summary>
    /// Every call creates a new template. Backdrop, card and debug window are added to the root in
    /// that order because later siblings draw over earlier ones; reordering them would put the
    /// backdrop over the card.
    /// </summary>
    public static SettingsWindow Build()
    {
        var root = GameObject.CreateTemplate("SettingsWindow");
        RectTransform.Of(root).Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        // Added before any child is built, because the steps below write their controls straight
        // into this component.
        var window = root.AddComponent<SettingsWindow>();

        var backdrop = UiFactory.Picture(root.transform, "Backdrop", null, Backdrop);
        backdrop.rectTransform.Stretch();
        window.bCloseBlackBG = backdrop.gameObject.AddComponent<Button>();
        window.bCloseBlackBG.targetGraphic = backdrop;
        // A scale of 1 keeps the full-screen backdrop from shrinking when pressed, which would
        // uncover its edges.
        window.bCloseBlackBG.pressedScale = 1f;

        var card = SettingsUi.Card(root.transform, "Card", s_cardSize, "Settings", out _);
        window.bClose = IconButton(card.transform, "Close", SettingsIcons.Close, "✕", new Vector2(130, 130), new Color(1, 1, 1, 0.22f), Color.white);
        Place(window.bClose.rectTransform, new Vector2(1f, 1f), new Vector2(-35, -35), new Vector2(130, 130));

        var main = UiFactory.Node(card.transform, "Main");
        Fill(main, 0, 0, 0, 200);
        window.buttonsParent = main.gameObject;
        BuildMainPage(window, main);

        var langs = UiFactory.Node(card.transform, "Languages");
        Fill(langs, 0, 0, 0, 200);
        window.langsContent = langs.gameObject;
        BuildLanguagePage(window, langs);
        // Both pages fill the same area of the card, so only one may be active at a time; the
        // template starts on the main page.
        langs.gameObject.SetActive(false);

        window.debugWindow = SettingsDebugWindowTemplate.Build(root.transform);
        window.debugWindow.gameObject.SetActive(false);
        return window;
    }

    static void BuildMainPage(SettingsWindow window, RectTransform main)
    {
        var rows = UiFactory.Node(main.transform, "Buttons");
        // Height of four rows and the three gaps between them: 4 * 170 + 3 * 24 = 752. Adding a
        // row means raising both counts, and the 24 must match the column's spacing.
        Place(rows, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(RowWidth, 4 * RowHeight + 3 * 24));
        var column = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 24;
        column.childAlignment = TextAnchor.UpperCenter;
        // Holds just the column of rows, whereas buttonsParent is the whole main page; hiding this
        // one leaves the privacy button and the version label visible.
        window.panelBts = rows.gameObject;

        window.soundEffectsParent = VolumeRow(rows, "SoundEffects", "Sound", SettingsIcons.Sound, out window.bSoundEffect, out window.sSoundEffect);
        window.soundMusicParent = VolumeRow(rows, "Music", "Music", SettingsIcons.Music, out window.bSoundMusic, out window.sSoundMusic);

        // The whole vibration row is its switch, so hiding the switch hides the row.
        var vibration = RowCard(rows, "Vibration");
        window.bVibration = IconToggle(vibration, "Vibration", SettingsIcons.Vibration, switchOnRow: true);
        RowLabel(vibration, "Vibration", new Vector2(190, 0), 560);

        var langRow = RowCard(rows, "Language");
        window.bLang = langRow.gameObject.AddComponent<Button>();
        // RowCard makes the row as a picture, so its Image is already there to serve as the
        // button's graphic.
        window.bLang.targetGraphic = langRow.GetComponent<Image>();
        window.bLang.pressedScale = 0.97f;
        window.iLang = UiFactory.Picture(langRow.transform, "Flag", null, Color.white, new Vector2(150, 100));
        Place(window.iLang.rectTransform, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(150, 100));
        window.iLang.preserveAspect = true;
        // The flag takes no pointer hits, so a tap on it lands on the row's image and presses the
        // language button. The chevron is treated the same way.
        window.iLang.raycastTarget = false;
        RowLabel(langRow, "Language", new Vector2(190, 0), 600);
        var chevron = UiFactory.Picture(langRow.transform, "Chevron", Icon(SettingsIcons.Chevron), Muted, new Vector2(80, 80));
        Place(chevron.rectTransform, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(80, 80));
        chevron.raycastTarget = false;

        var privacy = TextButton(main.transform, "DataPrivacy", "Data privacy", new Vector2(720, 150), Accent);
        Place(privacy.rectTransform, new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(720, 150));
        window.bDataPrivacy = privacy;

        var versionArea = HitArea(main.transform, "Version", new Vector2(900, 110));
        Place(versionArea.rectTransform, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(900, 110));
        window.bVersion = versionArea.gameObject.AddComponent<Button>();
        window.bVersion.targetGraphic = versionArea;
        window.bVersion.pressedScale = 1f;
        window.tVersion = UiFactory.Label(versionArea.transform, "Text", "v", 40, Muted);
        window.tVersion.rectTransform.Stretch();
    }

    /// <summary>A light rounded row of the main page.</summary>
    static RectTransform RowCard(RectTransform parent, string name)
    {
        var row = UiFactory.Picture(parent.transform, name, UiFactory.buttonSprite, Row, new Vector2(RowWidth, RowHeight));
        return row.rectTransform;
    }

    /// <summary>
    /// The callers' x of 190 clears the icon, which spans 20 to 160, and the language flag, which
    /// spans 20 to 170.
    /// </summary>
    static Text RowLabel(RectTransform row, string key, Vector2 position, float width)
    {
        var label = Translated(row.transform, "Label", key, 54, Ink, TextAnchor.MiddleLeft, new Vector2(width, RowHeight));
        Place(label.rectTransform, new Vector2(0f, 0.5f), position, new Vector2(width, RowHeight));
        return label;
    }

    /// <summary>An icon that switches a feature: the "off" mark over it shows while the switch is off.</summary>
    static KSInvertedToggle IconToggle(RectTransform row, string name, string icon, bool switchOnRow = false)
    {
        var node = UiFactory.Node(row.transform, name + "Toggle");
        Place(node, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(140, 140));
        // With switchOnRow the toggle sits on the row object and the whole row reacts; otherwise
        // it sits on the 140 by 140 icon node, leaving the rest of the row free for a slider.
        var toggle = (switchOnRow ? row.gameObject : node.gameObject).AddComponent<KSInvertedToggle>();
        if (switchOnRow) toggle.pressedScale = 0.97f;
        var bg = UiFactory.Picture(node.transform, "Background", UiFactory.knobSprite ?? UiFactory.buttonSprite, Accent);
        bg.rectTransform.Stretch();
        var img = UiFactory.Picture(bg.transform, "Icon", Icon(icon), Color.white, new Vector2(100, 100));
        img.raycastTarget = false;
        var off = UiFactory.Picture(node.transform, "Off", Icon(SettingsIcons.Off), Off, new Vector2(150, 150));
        off.raycastTarget = false;
        toggle.targetGraphic = switchOnRow ? row.GetComponent<Image>() : bg;
        // The toggle's graphic is the "off" mark rather than a tick, so it has to be invisible
        // while the switch is on.
        toggle.graphic = off;
        toggle.SetIsOnWithoutNotify(true);
        // Matches the mark to the "on" state set just above without raising a change event.
        off.color = off.color.WithAlpha(0f);
        return toggle;
    }

    static GameObject VolumeRow(RectTransform parent, string name, string labelKey, string icon, out Toggle toggle, out Slider slider)
    {
        var row = RowCard(parent, name);
        var t = IconToggle(row, name, icon);
        toggle = t;
        // The label ends at 190 + 300 = 490, just where the slider starts: 960 - 70 - 400 = 490.
        // Widening either one makes them overlap.
        RowLabel(row, labelKey, new Vector2(190, 0), 300);
        slider = UiFactory.Slider(row.transform, "Volume", 0, 10, 10, new Vector2(400, 90), wholeNumbers: true);
        Place(slider.rectTransform, new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(400, 90));
        return row.gameObject;
    }

    static void BuildLanguagePage(SettingsWindow window, RectTransform page)
    {
        var grid = page.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(440, 250);
        grid.spacing = new Vector2(40, 34);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.childAlignment = TextAnchor.UpperCenter;
        // The top padding of 170 keeps the first cells below the title, which takes up 30 + 120 =
        // 150. Two columns need 2 * 440 + 40 = 920 of width.
        grid.padding = new RectOffset(0, 0, 170, 40);

        var title = Translated(page.transform, "Title", "Choose your language", 58, Ink, TextAnchor.MiddleCenter, new Vector2(960, 120));
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(960, 120));
        // Without this the grid would treat the title as its first entry, resizing it to a cell
        // and undoing the placement above.
        title.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        var entry = UiFactory.Picture(page.transform, "Lang", UiFactory.buttonSprite, Row, grid.cellSize);
        var selector = entry.gameObject.AddComponent<LangSelector>();
        selector.bLang = entry.gameObject.AddComponent<Button>();
        selector.bLang.targetGraphic = entry;
        selector.icon = UiFactory.Picture(entry.transform, "Flag", null, Color.white, new Vector2(210, 140));
        Place(selector.icon.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(210, 140));
        selector.icon.preserveAspect = true;
        selector.icon.raycastTarget = false;
        selector.tName = UiFactory.Label(entry.transform, "Name", "English", 44, Ink, TextAnchor.MiddleCenter, new Vector2(420, 70));
        Place(selector.tName.rectTransform, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(420, 70));
        // The list receives one selector, the only language entry built here, and must already
        // exist on the window when this runs.
        window.langSelectors.Add(selector);
    }
}

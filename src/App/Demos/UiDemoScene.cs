/*
 * Builds one canvas holding a backdrop and two fixed-size columns, icons with flags in the first
 * and sample widgets in the second. Build runs once and creates the whole tree; from then on
 * Arrangement, a component on the canvas object, places the two columns anew in each Update, so
 * nothing in Build sets their size or position. Inside a column, vertical placement comes from
 * layout groups that read the preferred heights given through Height. Those heights are constants
 * or computed from a count, never measured, so they must agree with the column heights in
 * Arrangement. FocusAtStart acts once, selecting part of the sample text field.
 */
using System.Numerics;
using Kestrin.Engine;
using Kestrin.Toolhouse;

namespace Kestrin.App;

/// <summary>
/// The widget gallery: the whole icon set with the flags, and every widget of the interface toolkit (buttons,
/// a disabled button, toggles, sliders, a drop-down, text fields, rich, outlined and shadowed texts, filled
/// images, a nine-slice panel and a scroll view), laid out for the portrait reference and kept readable in a
/// landscape window (the canvas follows the height more there).
/// </summary>
internal static class UiDemoScene
{
    static readonly Color Backdrop = new(0.11f, 0.13f, 0.19f);
    static readonly Color Tile = new(0.22f, 0.25f, 0.34f);

    /// <summary>
    /// The icon set is registered and applied to the default widgets before anything else, because
    /// the calls below load sprites by its paths and create widgets that use its look. The backdrop
    /// is added before the columns so that they are drawn over it.
    /// </summary>
    public static void Build(Scene scene)
    {
        IconSet.Register();
        IconSet.UseForDefaultWidgets();

        var canvas = UiFactory.Canvas("Gallery");
        UiFactory.EventSystem();
        var root = canvas.transform;

        var bg = UiFactory.Picture(root, "Backdrop", null, Backdrop);
        bg.rectTransform.Stretch();

        var showcase = Column(root, "Showcase");
        var title = UiFactory.Label(showcase.transform, "Title", "Kestrin interface gallery", 68, Color.white);
        title.fontStyle = FontStyle.Bold;
        title.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.6f);
        Height(title.gameObject, 90);
        Icons(showcase.transform);
        Flags(showcase.transform);

        var widgets = Column(root, "WidgetColumn");
        Widgets(widgets.transform);

        // The component must sit on the canvas object itself, since it looks up the CanvasScaler
        // there. Its two fields are filled in after it is added, which is why they are nullable.
        var arrange = canvas.gameObject.AddComponent<Arrangement>();
        arrange.showcase = showcase;
        arrange.widgets = widgets;
    }

    /// <summary>
    /// Returns a column without a size: Arrangement gives it one. The group controls its children's
    /// width and height, so each child fills the width between the 22-unit paddings (1248 - 44 =
    /// 1204) and takes its preferred height.
    /// </summary>
    static RectTransform Column(Transform parent, string name)
    {
        var column = UiFactory.Node(parent, name);
        var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(22, 22, 30, 20);
        v.spacing = 18;
        v.childControlWidth = true;
        v.childControlHeight = true;
        v.childForceExpandWidth = true;
        v.childAlignment = TextAnchor.UpperCenter;
        return column;
    }

    /// <summary>
    /// Takes effect only when the parent is a layout group that controls or reads heights. Each
    /// call adds a component, so call it once per object.
    /// </summary>
    static void Height(GameObject go, float h) => go.AddComponent<LayoutElement>().preferredHeight = h;

    /// <summary>
    /// Puts the icons and then the backgrounds in one grid of eight columns. A full row is 8 × 136
    /// + 7 × 13 = 1179 wide, which fits the column's inner 1204; larger cells or a ninth column
    /// would not.
    /// </summary>
    static void Icons(Transform parent)
    {
        var gridRt = UiFactory.Node(parent, "Icons");
        var grid = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(136, 136);
        grid.spacing = new Vector2(13, 13);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 8;
        grid.childAlignment = TextAnchor.UpperCenter;
        // Counts the cells of both loops, because the grid's height below depends on their sum.
        int count = 0;
        foreach (var name in IconSet.iconNames)
        {
            Cell(gridRt.transform, name, IconSet.IconFolder + name, 108);
            count++;
        }
        foreach (var name in IconSet.backgroundNames)
        {
            Cell(gridRt.transform, name, IconSet.IconFolder + name, 100);
            count++;
        }
        // Integer division rounds the rows up: 17 cells give (17 + 7) / 8 = 3 rows, so 447. Each
        // row counts as 149, the cell of 136 plus the spacing of 13, which leaves one spare gap
        // under the last row.
        Height(gridRt.gameObject, ((count + 7) / 8) * 149f);
    }

    /// <summary>
    /// The tile gets its size from the grid, while the icon inside keeps the given size and so
    /// leaves a margin: 108 in a cell of 136 leaves 14 on each side.
    /// </summary>
    static void Cell(Transform parent, string name, string path, float size)
    {
        var tile = UiFactory.Picture(parent, name, Resources.Load<Sprite>(IconSet.IconFolder + "button"), Tile);
        tile.type = ImageType.Sliced;
        tile.raycastTarget = false;
        var icon = UiFactory.Picture(tile.transform, "Icon", Resources.Load<Sprite>(path), Color.white, new Vector2(size, size));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // A sprite with a border is meant to be stretched, so it is drawn as a nine-slice and
        // slightly tinted instead of as a plain picture.
        if (icon.sprite?.border != Vector4.Zero) { icon.type = ImageType.Sliced; icon.color = new Color(0.9f, 0.92f, 0.98f); }
    }

    /// <summary>
    /// Six flags fill a row of 6 × 180 + 5 × 18 = 1170 units. The code is written over each flag,
    /// outlined so that it stays readable on light colours.
    /// </summary>
    static void Flags(Transform parent)
    {
        var gridRt = UiFactory.Node(parent, "Flags");
        var grid = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(180, 120);
        grid.spacing = new Vector2(18, 16);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 6;
        grid.childAlignment = TextAnchor.UpperCenter;
        foreach (var code in IconSet.flagCodes)
        {
            var flag = UiFactory.Picture(gridRt.transform, code, Resources.Load<Sprite>(IconSet.FlagFolder + code));
            var label = UiFactory.Label(flag.transform, "Code", code, 34, Color.white);
            label.rectTransform.Stretch();
            label.fontStyle = FontStyle.Bold;
            label.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.75f);
        }
        // Room for exactly two rows, so up to 12 flags; a thirteenth would start a row outside the
        // reserved height.
        Height(gridRt.gameObject, 2 * 120 + 16);
    }

    /// <summary>
    /// Stacks the sample rows in a list stretched over the panel. With the side paddings of 40, a
    /// row has 1204 - 80 = 1124 units; the widest, the sliders, uses 620 + 80 + 360 + 2 × 24 =
    /// 1108.
    /// </summary>
    static void Widgets(Transform parent)
    {
        var panel = UiFactory.Panel(parent, "Widgets", new Color(0.95f, 0.96f, 0.99f));
        // A constant, not the sum of the rows, so adding or enlarging a row means revisiting it
        // and widgetsHeight in Arrangement.
        Height(panel.gameObject, 1380);
        var list = UiFactory.Node(panel.transform, "List");
        list.Stretch();
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(40, 40, 36, 30);
        v.spacing = 22;
        v.childControlWidth = true;
        v.childControlHeight = true;
        v.childForceExpandWidth = true;

        var buttons = Row(list.transform, "Buttons", 140);
        var play = UiFactory.Button(buttons, "Play", "Play", new Vector2(360, 140), new Color(0.2f, 0.75f, 0.4f));
        // Captured by the listener and kept alive by it; it is raised before use, so the first
        // press shows "Played 1".
        var count = 0;
        var playLabel = play.GetComponentInChildren<Text>()!;
        play.onClick.AddListener(() => playLabel.text = "Played " + ++count);
        var skip = UiFactory.Button(buttons, "Skip", "Skip", new Vector2(300, 140), new Color(0.95f, 0.55f, 0.2f));
        skip.interactable = false;
        var advert = UiFactory.Button(buttons, "Advert", "", new Vector2(140, 140), new Color(0.98f, 0.36f, 0.42f));
        var badge = UiFactory.Picture(advert.transform, "Icon", Resources.Load<Sprite>(IconSet.IconFolder + "advert"), Color.white, new Vector2(110, 110));
        // The icon lies over the button, so it must not take the pointer itself.
        badge.raycastTarget = false;
        var settings = UiFactory.Button(buttons, "Settings", "", new Vector2(140, 140), new Color(0.3f, 0.35f, 0.5f));
        UiFactory.Picture(settings.transform, "Icon", Resources.Load<Sprite>(IconSet.IconFolder + "settings"), Color.white, new Vector2(96, 96)).raycastTarget = false;

        var toggles = Row(list.transform, "Toggles", 110);
        UiFactory.Toggle(toggles, "Sound", "Sound", isOn: true, size: new Vector2(520, 110));
        UiFactory.Toggle(toggles, "Music", "Music", isOn: false, size: new Vector2(520, 110));

        var sliders = Row(list.transform, "Sliders", 90);
        var volume = UiFactory.Slider(sliders, "Volume", 0, 10, 7, new Vector2(620, 90), wholeNumbers: true);
        // The listener below runs only on a change, so the first text is written by hand and must
        // match the slider's starting value of 7.
        var volumeLabel = UiFactory.Label(sliders, "VolumeValue", "7", 46, UiFactory.ink, TextAnchor.MiddleLeft, new Vector2(80, 90));
        volume.onValueChanged.AddListener(x => volumeLabel.text = ((int)x).ToString(System.Globalization.CultureInfo.InvariantCulture));
        UiFactory.Slider(sliders, "Gauge", 0, 1, 0.35f, new Vector2(360, 90));

        var pickers = Row(list.transform, "Pickers", 120);
        UiFactory.Dropdown(pickers, "Sample", ["control", "sample A", "sample B", "sample C"], new Vector2(440, 120));
        var code = UiFactory.InputField(pickers, "Code", "Enter the code", new Vector2(560, 120));
        // FocusAtStart selects from a fixed position in this text, so change the two together.
        code.text = "KS-2048";
        code.caretBlinkRate = 0;
        code.gameObject.AddComponent<FocusAtStart>();

        var texts = Row(list.transform, "Texts", 110);
        var richText = UiFactory.Node(texts, "Rich", new Vector2(560, 110)).gameObject.AddComponent<RichText>();
        richText.text = "<b>Bold</b>, <color=#E8453C>red</color> and <color=#2E8BF0><b>blue</b></color>";
        richText.fontSize = 46;
        richText.color = UiFactory.ink;
        richText.alignment = TextAnchor.MiddleLeft;
        var outlined = UiFactory.Picture(texts, "OverScene", null, new Color(0.45f, 0.75f, 0.95f), new Vector2(420, 110));
        var over = UiFactory.Label(outlined.transform, "Text", "Over the scene", 46, Color.white);
        over.rectTransform.Stretch();
        over.fontStyle = FontStyle.Bold;
        over.gameObject.AddComponent<Outline>().effectColor = new Color(0.05f, 0.1f, 0.25f, 0.9f);
        var shadowed = UiFactory.Label(list.transform, "Shadowed", "A long label wraps at its width and carries a soft shadow under each line.", 44, UiFactory.ink, TextAnchor.MiddleLeft);
        shadowed.gameObject.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.25f);
        Height(shadowed.gameObject, 120);

        var fills = Row(list.transform, "Fills", 190);
        var radial = UiFactory.Picture(fills, "Radial", Resources.Load<Sprite>(IconSet.IconFolder + "knob"), new Color(0.2f, 0.75f, 0.4f), new Vector2(180, 180));
        radial.type = ImageType.Filled;
        radial.fillMethod = FillMethod.Radial360;
        radial.fillOrigin = 2;
        radial.fillAmount = 0.7f;
        var skinBack = UiFactory.Picture(fills, "Silhouette", Resources.Load<Sprite>(IconSet.IconFolder + "skins"), new Color(0.3f, 0.32f, 0.4f, 0.35f), new Vector2(180, 180));
        // The same sprite at the same size as its dim parent, so the coloured part covers the
        // silhouette exactly and the unfilled rest shows through.
        var skinFill = UiFactory.Picture(skinBack.transform, "Fill", Resources.Load<Sprite>(IconSet.IconFolder + "skins"), new Color(0.95f, 0.55f, 0.2f), new Vector2(180, 180));
        skinFill.type = ImageType.Filled;
        skinFill.fillMethod = FillMethod.Vertical;
        skinFill.fillAmount = 1.2f;
        skinFill.fillAmount = 0.6f;
        var barBack = UiFactory.Picture(fills, "Bar", UiFactory.buttonSprite, UiFactory.track, new Vector2(420, 70));
        // Stretched over the 420-wide track, so an amount of 0.45 colours 189 units of it.
        var bar = UiFactory.Picture(barBack.transform, "Fill", null, UiFactory.accent);
        bar.rectTransform.Stretch();
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.45f;

        var scroll = UiFactory.ScrollView(list.transform, "Scroll", vertical: true);
        Height(scroll.gameObject, 300);
        var frame = scroll.gameObject.AddComponent<Image>();
        frame.sprite = UiFactory.panelSprite;
        frame.type = ImageType.Sliced;
        frame.color = new Color(0.86f, 0.89f, 0.95f);
        var content = scroll.content!;
        var cl = content.gameObject.AddComponent<VerticalLayoutGroup>();
        cl.padding = new RectOffset(24, 24, 16, 16);
        cl.spacing = 10;
        cl.childControlWidth = true;
        cl.childControlHeight = true;
        cl.childForceExpandWidth = true;
        // Lets the content grow to the height of its rows: 12 × 70 + 11 × 10 + 32 = 982, well over
        // the 300 of the view, so there is something to scroll.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 1; i <= 12; i++)
        {
            var item = UiFactory.Label(content.transform, "Row" + i, "Scroll row " + i, 42, UiFactory.ink, TextAnchor.MiddleLeft);
            Height(item.gameObject, 70);
        }
    }

    /// <summary>
    /// Returns the transform to parent widgets to; they are laid out left to right in the order
    /// they are created. The height is only the row's share of the list, and callers pass the
    /// children their own sizes.
    /// </summary>
    static Transform Row(Transform parent, string name, float height)
    {
        var row = UiFactory.Node(parent, name);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 24;
        h.childAlignment = TextAnchor.MiddleLeft;
        Height(row.gameObject, height);
        return row.transform;
    }

    /// <summary>
    /// Portrait: the showcase above the widgets, the canvas following the width. Landscape: side by side, the
    /// canvas following mostly the height (the settings window's match of 0.69).
    /// </summary>
    sealed class Arrangement : ScriptBehaviour
    {
        public RectTransform? showcase;
        public RectTransform? widgets;

        /// <summary>
        /// Runs every frame, so a resized or rotated window is followed without any event. The
        /// scaler is set before the null check and so is updated even when the columns are missing.
        /// </summary>
        protected override void Update()
        {
            // A square window counts as portrait. A match of 0 scales by width alone and 1 by
            // height alone.
            bool landscape = Screen.width > Screen.height;
            GetComponent<CanvasScaler>()!.matchWidthOrHeight = landscape ? 0.69f : 0f;
            if (showcase is null || widgets is null) return;
            // Must cover what the columns hold. The showcase needs 50 of padding, 36 of spacing,
            // 90 for the title and 256 for the flags, leaving 678 for icons: four rows (596) fit,
            // five (745) do not. The widgets need 1380 + 50 = 1430.
            const float showcaseHeight = 1110f, widgetsHeight = 1500f, width = 1248f;
            // In landscape both pivots first go to the right edge; the widgets' one is then moved
            // to the left edge in the branch below.
            showcase.pivot = widgets.pivot = new Vector2(landscape ? 1 : 0.5f, 1);
            showcase.anchorMin = showcase.anchorMax = widgets.anchorMin = widgets.anchorMax = new Vector2(0.5f, 1);
            showcase.sizeDelta = new Vector2(width, showcaseHeight);
            widgets.sizeDelta = new Vector2(width, widgetsHeight);
            if (landscape)
            {
                widgets.pivot = new Vector2(0, 1);
                // With both columns anchored at the top centre, the showcase ends 10 units left of
                // the middle and the widgets start 10 right of it, a gap of 20.
                showcase.anchoredPosition = new Vector2(-10, -20);
                widgets.anchoredPosition = new Vector2(10, -20);
            }
            else
            {
                showcase.anchoredPosition = Vector2.Zero;
                // Both pivots are at the top, so moving down by the showcase's height makes the
                // widgets begin exactly where it ends.
                widgets.anchoredPosition = new Vector2(0, -showcaseHeight);
            }
        }
    }

    sealed class FocusAtStart : ScriptBehaviour
    {
        protected override void Start()
        {
            var field = GetComponent<InputField>()!;
            field.ActivateInputField();
            // Set after activation so that these values stand last. In "KS-2048" the range from 3
            // to 7 selects "2048"; a text shorter than three characters would put the anchor past
            // its end.
            field.selectionAnchorPosition = 3;
            field.selectionFocusPosition = field.text.Length;
        }
    }
}

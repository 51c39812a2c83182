/*
 * Assembles the debug window's object tree in code and hands each control to the
 * SettingsDebugWindow component through its public fields; the behaviour lives in that component,
 * and no listener is attached here. Build creates the layer and the component first, since the
 * page builders parent their cards to the one and write into the other. SettingsDebugWindow.Init
 * reads the fields later to wire the buttons, so a control renamed or dropped here must be changed
 * there too.
 */
using System.Numerics;
using Kestrin.Engine;
using static Kestrin.Toolhouse.SettingsUi;

namespace Kestrin.Toolhouse;

/// <summary>
/// Builds the debug window inside the settings window template: a dark layer over the whole screen with the
/// code page, the tool page (a scrolling list of tool buttons), the A/B sample page and the value entry page.
/// </summary>
public static class SettingsDebugWindowTemplate
{
    /// <summary>
    /// Shared by the fixed buttons and the copied template so that all rows match; 880 wide leaves
    /// 30 on each side of the 940-wide list.
    /// </summary>
    static readonly Vector2 s_toolSize = new(880, 150);

    public static SettingsDebugWindow Build(Transform windowRoot)
    {
        var layer = UiFactory.Picture(windowRoot, "DebugWindow", null, new Color(0f, 0f, 0f, 0.7f));
        layer.rectTransform.Stretch();
        var debug = layer.gameObject.AddComponent<SettingsDebugWindow>();

        BuildCodePage(debug, layer.transform);
        BuildToolPage(debug, layer.transform);
        BuildAbPage(debug, layer.transform);
        BuildValuePage(debug, layer.transform);
        debug.pfDebugButton = BuildToolButtonTemplate();
        return debug;
    }

    /// <summary>
    /// Left active, like the tool page: SettingsDebugWindow.Reset shows one of the two whenever the
    /// window is enabled.
    /// </summary>
    static void BuildCodePage(SettingsDebugWindow debug, Transform layer)
    {
        var card = Card(layer, "CodePage", new Vector2(1000, 820), "Enter the code", out _);
        debug.pwdPopup = card.gameObject;
        debug.pwdInput = UiFactory.InputField(card.transform, "Code", "Code", new Vector2(820, 140));
        // Place also sets the pivot, so -290 runs from the card's top edge to the field's top
        // edge: 90 below the 200-high title band.
        Place(debug.pwdInput.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(820, 140));
        debug.pwdInput.placeholder?.gameObject.AddComponent<I18nElement>();
        debug.pwdInput.contentType = InputContentType.Standard;
        (debug.bPwdCancel, debug.bPwdOk) = CancelOk(card.transform, 70);
    }

    static void BuildToolPage(SettingsDebugWindow debug, Transform layer)
    {
        var card = Card(layer, "ToolPage", new Vector2(1040, 1900), "Debug tools", out _);
        debug.cheatsWindow = card.gameObject;
        debug.bClose = IconButton(card.transform, "Close", SettingsIcons.Close, "✕", new Vector2(130, 130), new Color(1, 1, 1, 0.22f), Color.white);
        Place(debug.bClose.rectTransform, new Vector2(1f, 1f), new Vector2(-35, -35), new Vector2(130, 130));

        var scroll = UiFactory.ScrollView(card.transform, "Tools", vertical: true, new Vector2(940, 1620));
        // The list covers 40 to 1660 from the bottom of the 1900-high card, which leaves 40 under
        // the title band.
        Place(scroll.rectTransform, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(940, 1620));
        var content = scroll.content!;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 28;
        column.padding = new RectOffset(0, 0, 20, 20);
        column.childAlignment = TextAnchor.UpperCenter;
        // The content's height follows its buttons, so tools that CreateButton adds later lengthen
        // the scrolling range.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        debug.cheatsContent = content.transform;

        debug.bMaxDebugger = TextButton(content.transform, "MediationDebugger", "Mediation debugger", s_toolSize, Accent);
        debug.bChooseAB = TextButton(content.transform, "ChooseAB", "Choose A/B sample", s_toolSize, Accent);
    }

    static void BuildAbPage(SettingsDebugWindow debug, Transform layer)
    {
        var card = Card(layer, "AbPage", new Vector2(1000, 1000), "A/B sample", out _);
        debug.abInputWindow = card.gameObject;
        var warning = Translated(card.transform, "Warning", "Choosing a sample erases all progress and closes the game.", 44, Warning, TextAnchor.MiddleCenter, new Vector2(860, 200));
        Place(warning.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(860, 200));
        // A starting option only: InitAbPage replaces it with "control" plus the configured
        // samples, or disables bChooseAB when there are none.
        debug.abDropdown = UiFactory.Dropdown(card.transform, "Samples", ["control"], new Vector2(820, 130));
        Place(debug.abDropdown.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(820, 130));
        (debug.bAbCancel, debug.bAbOk) = CancelOk(card.transform, 70);
        card.gameObject.SetActive(false);
    }

    static void BuildValuePage(SettingsDebugWindow debug, Transform layer)
    {
        var card = Card(layer, "ValuePage", new Vector2(1000, 900), "Enter a value", out _);
        debug.customInputWindow = card.gameObject;
        debug.customInput = UiFactory.InputField(card.transform, "Value", "Value", new Vector2(820, 140));
        Place(debug.customInput.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -280), new Vector2(820, 140));
        debug.customInput.placeholder?.gameObject.AddComponent<I18nElement>();
        // Carries no I18nElement because RefuseInput translates the message itself before showing
        // it.
        debug.tInputMessage = UiFactory.Label(card.transform, "Message", "", 46, Warning, TextAnchor.MiddleCenter, new Vector2(860, 110));
        Place(debug.tInputMessage.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(860, 110));
        debug.tInputMessage.gameObject.SetActive(false);
        (debug.bInputCancel, debug.bInputOk) = CancelOk(card.transform, 70);
        card.gameObject.SetActive(false);
    }

    /// <summary>The template every tool button is copied from: a wide button with a translated label.</summary>
    static Button BuildToolButtonTemplate()
    {
        var holder = GameObject.CreateTemplate("DebugButtonTemplate");
        RectTransform.Of(holder);
        var button = TextButton(holder.transform, "DebugButton", "", s_toolSize, Accent);
        var label = UiFactory.Label(button.transform, "Text", "", 52, Color.white);
        label.rectTransform.Stretch();
        label.fontStyle = FontStyle.Bold;
        // CreateButton gives the tool's title as key to the I18nElement on the label it finds;
        // without one, only the plain text is set.
        label.gameObject.AddComponent<I18nElement>();
        // The button is returned, not its holder, so each copy goes straight into the tool list as
        // one row.
        return button;
    }
}

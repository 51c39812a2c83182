/*
 * Keeps a chosen index into a list of options, mirrors that option in a caption, and builds the
 * pop-up list from scratch at each opening. Show creates two objects under the root canvas, a
 * full-size blocker and the list above it, and Hide destroys both. A click on an item goes through
 * Choose to the value setter, which updates the caption and raises the event, and then the list
 * closes. Code that edits the public options list directly has to call RefreshShownValue for the
 * caption to follow.
 */
using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// A drop-down list: the caption shows the chosen option; a click opens the list of options over everything
/// (a press outside closes it). Setting <see cref="value"/> from code raises <see cref="onValueChanged"/> when
/// it changes; <see cref="ClearOptions"/> puts the value back to 0 without raising it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public string text = "";
        public Sprite? image;

        public OptionData() { }

        public OptionData(string text, Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }
    }

    /// <summary>
    /// Set keeps this within the options, but the list is public and can shrink afterwards, so the
    /// caption code clamps again on reading.
    /// </summary>
    int _value;

    public List<OptionData> options = new();
    public Text? captionText;
    public Image? captionImage;

    // Look of the opened list.
    public float itemHeight = 110f;
    public float listMaxHeight = 660f;
    public Sprite? listBackground;
    public Color listColor = new(1, 1, 1, 1);
    public Color itemColor = new(1, 1, 1, 0);
    public Color selectedItemColor = new(0.80f, 0.90f, 1f, 1f);
    public Color itemTextColor = new(0.15f, 0.15f, 0.2f, 1);
    public int itemFontSize = 44;

    [NonSerialized] public readonly UiEvent<int> onValueChanged = new();
    [NonSerialized] GameObject? _list;
    [NonSerialized] GameObject? _blocker;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// The list hangs under the root canvas and can be destroyed without Hide, so a reference that
    /// is not null does not prove it is open.
    /// </summary>
    public bool isExpanded => _list is not null && !_list.IsDestroyed;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps instead of rejecting: with 3 options, 7 becomes 2 and -1 becomes 0; with none, the
    /// result is 0. An unchanged index returns early, with no caption refresh and no event.
    /// Otherwise the field and caption are updated before the event, so listeners already read the
    /// new value.
    /// </summary>
    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written directly because Set returns early when the index is already 0, which would
        // leave the removed option's caption showing.
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        // The index does not move, but adding to an empty list gives index 0 an option to show.
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> images)
    {
        foreach (var s in images) options.Add(new OptionData("", s));
        RefreshShownValue();
    }

    /// <summary>The chosen option's text, or "" when there are no options.</summary>
    public string captionValue => options.Count > 0 ? options[Math.Clamp(_value, 0, options.Count - 1)].text : "";

    /// <summary>
    /// With no options the caption text is emptied. The caption image is disabled whenever the
    /// option has no sprite, so no empty image is drawn.
    /// </summary>
    public void RefreshShownValue()
    {
        var option = options.Count > 0 ? options[Math.Clamp(_value, 0, options.Count - 1)] : null;
        if (captionText is not null) captionText.text = option?.text ?? "";
        if (captionImage is not null)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image is not null;
        }
    }

    protected override void Start()
    {
        base.Start();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The opened list is not a child of this object, so disabling the drop-down would
        // otherwise leave it on screen.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list under (or, without room, above) the drop-down, on top of every canvas.</summary>
    public void Show()
    {
        // Does nothing when already open, not interactable, without options or outside a canvas.
        if (isExpanded || !IsInteractable() || options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas is null) return;
        // The drop-down's rectangle is in screen pixels while the list is laid out in canvas
        // units, hence the divisions by scale below.
        float scale = canvas.scaleFactor;
        var own = rectTransform.screenRect;
        var root = canvas.transform;

        // An invisible image over the whole canvas, sorted one step below the list, catches
        // presses outside the list and closes it.
        _blocker = new GameObject("Dropdown Blocker");
        _blocker.transform.SetParent(root, false);
        var blockerCanvas = _blocker.AddComponent<Canvas>();
        blockerCanvas.overrideSorting = true;
        blockerCanvas.sortingOrder = 29999;
        RectTransform.Of(_blocker).Stretch();
        _blocker.AddComponent<Image>().color = Color.clear;
        var close = _blocker.AddComponent<Button>();
        close.pressedScale = 1f;
        close.onClick.AddListener(Hide);

        float width = own.width / scale;
        // The 16 covers the 8-unit inset above and below the rows: 3 options of 110 give 346,
        // while 10 would give 1116 and are capped at 660.
        float listHeight = MathF.Min(listMaxHeight, options.Count * itemHeight + 16f);
        float below = own.yMin / scale;
        // Opens upwards only when the list does not fit below and there is more room above. At
        // scale 1 on a 1000-pixel screen, with the drop-down from y 200 to 300, a 346-unit list
        // has 200 below and 700 above, so it goes up.
        bool up = below < listHeight && (Screen.height - own.yMax) / scale > below;

        _list = new GameObject("Dropdown List");
        _list.transform.SetParent(root, false);
        var listCanvas = _list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = 30000;
        var lrt = RectTransform.Of(_list);
        lrt.anchorMin = lrt.anchorMax = Vector2.Zero;
        // The pivot is the list corner that touches the drop-down: its bottom left on the upper
        // edge when opening up, its top left on the lower edge otherwise.
        lrt.pivot = up ? new Vector2(0, 0) : new Vector2(0, 1);
        lrt.anchoredPosition = up ? new Vector2(own.xMin, own.yMax) / scale : new Vector2(own.xMin, own.yMin) / scale;
        lrt.sizeDelta = new Vector2(width, listHeight);
        var bg = _list.AddComponent<Image>();
        bg.sprite = listBackground;
        bg.type = listBackground is not null && listBackground.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        bg.color = listColor;

        var scroll = UiFactory.ScrollView(_list.transform, "Scroll", vertical: true);
        scroll.rectTransform.Stretch();
        scroll.rectTransform.offsetMin = new Vector2(8, 8);
        scroll.rectTransform.offsetMax = new Vector2(-8, -8);
        var content = scroll.content!;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = true;
        layout.childForceExpandWidth = true;
        for (int i = 0; i < options.Count; i++)
        {
            var item = new GameObject("Item " + i + ": " + options[i].text);
            item.transform.SetParent(content.transform, false);
            RectTransform.Of(item).sizeDelta = new Vector2(width - 16, itemHeight);
            var img = item.AddComponent<Image>();
            img.color = i == _value ? selectedItemColor : itemColor;
            var choice = item.AddComponent<DropdownItem>();
            choice.owner = this;
            choice.index = i;
            var label = UiFactory.Label(item.transform, "Label", options[i].text, itemFontSize, itemTextColor, TextAnchor.MiddleLeft);
            label.rectTransform.Stretch();
            // Leaves room for the icon: with rows of 110 it spans 12 to 98 and the text starts at
            // 118.
            label.rectTransform.offsetMin = new Vector2(options[i].image is null ? 24 : itemHeight + 8, 0);
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            if (captionText?.font is not null) label.font = captionText.font;
            if (options[i].image is not null)
            {
                var icon = UiFactory.Picture(item.transform, "Icon", options[i].image);
                icon.rectTransform.anchorMin = icon.rectTransform.anchorMax = icon.rectTransform.pivot = new Vector2(0, 0.5f);
                icon.rectTransform.anchoredPosition = new Vector2(12, 0);
                icon.rectTransform.sizeDelta = new Vector2(itemHeight - 24, itemHeight - 24);
                icon.preserveAspect = true;
            }
        }
        content.sizeDelta = new Vector2(0, options.Count * itemHeight);
        // Scroll so the chosen option is in view.
        float visible = listHeight - 16f;
        // Centres the chosen row, held within the scroll range. With 10 rows of 110 and 644
        // visible, index 5 gives 550 - 322 + 55 = 283, index 0 gives 0, and index 9 is held at
        // 456. When all rows fit, the range is 0.
        float offset = MathF.Max(0, MathF.Min(_value * itemHeight - visible * 0.5f + itemHeight * 0.5f, options.Count * itemHeight - visible));
        content.anchoredPosition = new Vector2(0, offset);
    }

    /// <summary>
    /// May be called when nothing is open. Clearing the fields makes isExpanded false at once, so
    /// Show can run again straight away.
    /// </summary>
    public void Hide()
    {
        if (_list is not null && !_list.IsDestroyed) Destroy(_list);
        if (_blocker is not null && !_blocker.IsDestroyed) Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    /// <summary>
    /// Listeners run while the list is still open. Picking the current option raises nothing but
    /// still closes it.
    /// </summary>
    internal void Choose(int index)
    {
        value = index;
        Hide();
    }
}

/// <summary>One entry of an opened drop-down list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler
{
    [NonSerialized] internal Dropdown? owner;
    /// <summary>
    /// Position at the time the list was built; if options shrink while it is open, Set clamps it.
    /// </summary>
    [NonSerialized] internal int index;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) owner?.Choose(index);
    }
}

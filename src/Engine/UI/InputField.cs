/*
 * Holds an editable string with a caret and an anchor index, and turns key presses and pointer
 * input into edits of it. Selection gives the field focus through OnSelect; while it lasts,
 * OnUpdateSelected reads the keys of each frame and moves the caret or edits the string. Edits end
 * in SetText, which applies the character limit, keeps both indices in range, refreshes the label
 * and only then raises onValueChanged. Drawing is separate: the field places an InputCaret object
 * beside its text, and that graphic reads the indices and blink state back from the field when it
 * paints.
 */
using System.Numerics;
using System.Text;

namespace Kestrin.Engine;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Password,
}

public enum InputLineType
{
    SingleLine,
    MultiLineNewline,
}

/// <summary>
/// A text field typed into from the keyboard once pressed (it then holds the keyboard focus): a caret that
/// blinks, a selection (shift with the arrow keys, a drag, ctrl+A), backspace and delete, home and end, a
/// placeholder shown while empty, a character limit and a content type that filters what is typed. Every change
/// raises <see cref="onValueChanged"/>; enter raises <see cref="onSubmit"/> and leaves the field; leaving raises
/// <see cref="onEndEdit"/>. The typed text's colour is <see cref="textComponent"/>'s colour.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    string _text = "";

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>
    /// Zero or less means no limit. SetText cuts longer values, and Insert stops before exceeding
    /// it.
    /// </summary>
    public int characterLimit;
    /// <summary>
    /// Filters only what goes through Insert; a value assigned through text is not checked against
    /// it.
    /// </summary>
    public InputContentType contentType = InputContentType.Standard;
    public InputLineType lineType = InputLineType.SingleLine;
    public bool readOnly;
    public char asteriskChar = '•';
    public Color caretColor = new(0.15f, 0.15f, 0.2f, 1f);
    public Color selectionColor = new(0.55f, 0.75f, 1f, 0.55f);
    public float caretWidth = 4f;

    /// <summary>Blinks per second of the caret (0: steady).</summary>
    public float caretBlinkRate = 0.85f;

    [NonSerialized] public readonly UiEvent<string> onValueChanged = new();
    [NonSerialized] public readonly UiEvent<string> onEndEdit = new();
    [NonSerialized] public readonly UiEvent<string> onSubmit = new();

    [NonSerialized] bool _focused;
    /// <summary>
    /// Index between characters, from 0 to _text.Length; it is the moving end of the selection.
    /// </summary>
    [NonSerialized] int _caret;
    /// <summary>
    /// The fixed end of the selection. Equal to _caret when nothing is selected, and it may lie on
    /// either side of it.
    /// </summary>
    [NonSerialized] int _anchor;
    /// <summary>
    /// Unscaled time at which the blink cycle restarts. Setting it to now makes the caret solid
    /// straight away, so it stays visible during typing and movement.
    /// </summary>
    [NonSerialized] float _blinkStart;
    /// <summary>
    /// The key pressed last among those passed to KeyFires; only this one repeats while held.
    /// </summary>
    [NonSerialized] Key _repeatKey;
    [NonSerialized] float _repeatAt;
    [NonSerialized] readonly StringBuilder _display = new();
    [NonSerialized] InputCaret? _caretGraphic;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public bool isFocused => _focused;

    public int caretPosition
    {
        get => _caret;
        // Moves both ends, so this also drops the selection; selectionFocusPosition moves the
        // caret alone.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); _blinkStart = Time.unscaledTime; }
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionFocusPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>
    /// Works for a selection made in either direction: with "hello", anchor 4 and caret 1, it takes
    /// 3 characters from index 1, "ell".
    /// </summary>
    public string selectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// The single place where _text changes. Null becomes the empty string, and a value that equals
    /// the current text after cutting raises no event, though the label is still refreshed.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        // A shorter text may leave the indices past its end, which would make selectedText and
        // Remove throw. They are clamped before the event so that handlers see a consistent field.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateLabel();
    }

    protected override void Start()
    {
        base.Start();
        UpdateLabel();
    }

    /// <summary>Gives this field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var es = EventSystem.current;
        // With an event system, selection goes through it so that it knows which object has the
        // keyboard; without one, the field takes focus directly.
        if (es is not null) es.SetSelectedGameObject(gameObject);
        else OnSelect(new BaseEventData());
    }

    public void DeactivateInputField()
    {
        var es = EventSystem.current;
        // Clears the event system's selection only if it is this object, so disabling one field
        // does not take the keyboard from another. A field that is focused without being selected
        // is ended directly.
        if (es is not null && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
        else if (_focused) OnDeselect(new BaseEventData());
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        _focused = true;
        // Focus puts the caret after the last character with nothing selected; a pointer press
        // then overrides this in OnPointerDown.
        _caret = _anchor = _text.Length;
        _blinkStart = Time.unscaledTime;
        EnsureCaret();
    }

    public void OnDeselect(BaseEventData eventData)
    {
        // Keeps onEndEdit to one call per focus, even if deselection is reported again or arrives
        // at a field that never had focus.
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        onEndEdit.Invoke(_text);
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        var es = EventSystem.current;
        if (!_focused) ActivateInputField();
        else if (es is not null && !ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(gameObject);
        int at = IndexAt(eventData.position);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Must follow activation, because OnSelect moves both indices to the end of the text. With
        // shift held the anchor stays where it was, so the press extends the selection.
        _caret = at;
        if (!shift) _anchor = at;
        // A double click selects the whole text, not a word.
        if (eventData.clickCount >= 2) { _anchor = 0; _caret = _text.Length; }
        _blinkStart = Time.unscaledTime;
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused) return;
        // Only the caret follows the pointer; the anchor set by the press stays, and the span
        // between them becomes the selection.
        _caret = IndexAt(eventData.position);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    int IndexAt(Vector2 screen)
    {
        // Without a text component, or when the point cannot be converted, the press counts as
        // being at the end of the text.
        if (textComponent is null || !textComponent.rectTransform.PointerToLocal(screen, out var local)) return _text.Length;
        var l = textComponent.GetLayout(textComponent.rectTransform.rect);
        return Math.Clamp(l.IndexAt(local.X), 0, _text.Length);
    }

    /// <summary>Reads this frame's typing (called by the event system while the field is selected).</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (ctrl && Input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; }
        // Edits are applied as they are typed, so escape leaves the field but does not bring back
        // the earlier text.
        if (Input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(Key.Enter))
        {
            // In a multi-line field plain enter adds a line and ctrl+enter submits; in a
            // single-line field both submit.
            if (lineType == InputLineType.MultiLineNewline && !ctrl) Insert("\n");
            else
            {
                // Submit handlers run while the field is still focused, before leaving raises
                // onEndEdit. The return then skips the frame's remaining keys.
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
        if (KeyFires(Key.Backspace)) DeleteBack(ctrl);
        if (KeyFires(Key.Delete)) DeleteForward();
        if (KeyFires(Key.Left)) MoveCaret(ctrl ? WordStart(_caret) : _caret - 1, shift, -1);
        if (KeyFires(Key.Right)) MoveCaret(ctrl ? WordEnd(_caret) : _caret + 1, shift, 1);
        if (Input.GetKeyDown(Key.Home)) MoveCaret(0, shift, 0);
        if (Input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift, 0);
        var typed = Input.inputString;
        // Characters arriving while ctrl is held are ignored, so a shortcut such as ctrl+A does
        // not also type its letter.
        if (!ctrl && typed.Length > 0) Insert(typed);
        UpdateLabel();
    }

    /// <summary>
    /// True on the press, again after 0.45 s, then at most once per 0.04 s while held. A key
    /// pressed at 10.00 fires at about 10.00, 10.45 and 10.49, each on the first frame at or after
    /// that time. Unscaled time keeps this independent of the game's time scale.
    /// </summary>
    bool KeyFires(Key key)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + 0.45f;
            return true;
        }
        if (_repeatKey == key && Input.GetKey(key) && now >= _repeatAt)
        {
            _repeatAt = now + 0.04f;
            return true;
        }
        return false;
    }

    void MoveCaret(int to, bool extend, int direction)
    {
        // With a selection and no shift, an arrow ignores the target index: for anchor 1 and caret
        // 4, left goes to 1 and right to 4. Home and end pass direction 0 and so still reach their
        // target.
        if (!extend && _caret != _anchor && direction != 0)
        {
            // Collapsing a selection goes to its edge in the arrow's direction.
            _caret = _anchor = direction < 0 ? Math.Min(_caret, _anchor) : Math.Max(_caret, _anchor);
        }
        else
        {
            _caret = Math.Clamp(to, 0, _text.Length);
            if (!extend) _anchor = _caret;
        }
        _blinkStart = Time.unscaledTime;
    }

    int WordStart(int i)
    {
        i = Math.Max(0, i - 1);
        while (i > 0 && _text[i - 1] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return i;
    }

    /// <summary>
    /// Skips spaces, then the word after them: in "ab cd", index 0 leads to 2 and index 2 leads to
    /// 5.
    /// </summary>
    int WordEnd(int i)
    {
        while (i < _text.Length && _text[i] == ' ') i++;
        while (i < _text.Length && _text[i] != ' ') i++;
        return i;
    }

    /// <summary>
    /// Returns whether there was a selection, so that the delete keys stop there and do not remove
    /// a further character.
    /// </summary>
    bool DeleteSelection()
    {
        if (_caret == _anchor) return false;
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        _caret = _anchor = a;
        SetText(_text.Remove(a, b - a), true);
        return true;
    }

    void DeleteBack(bool word)
    {
        // The order matters: readOnly is tested first because DeleteSelection already changes the
        // text.
        if (readOnly || DeleteSelection() || _caret == 0) return;
        int from = word ? WordStart(_caret) : _caret - 1;
        int n = _caret - from;
        // Set before SetText so that onValueChanged handlers see the caret at its new place.
        _caret = _anchor = from;
        SetText(_text.Remove(from, n), true);
        _blinkStart = Time.unscaledTime;
    }

    void DeleteForward()
    {
        if (readOnly || DeleteSelection() || _caret >= _text.Length) return;
        SetText(_text.Remove(_caret, 1), true);
        _blinkStart = Time.unscaledTime;
    }

    /// <summary>Types characters at the caret, replacing the selection; characters the content type refuses are dropped.</summary>
    public void Insert(string typed)
    {
        if (readOnly || !IsInteractable()) return;
        // Works on a copy without the selected characters, so the limit and the filter judge the
        // text as it will be. With a limit of 5 and two letters of "hello" selected, two new ones
        // fit.
        var current = new StringBuilder(_text);
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        current.Remove(a, b - a);
        int at = a;
        foreach (char c in typed)
        {
            if (c == '\b' || c == '\r' || c == '\t' || (c < ' ' && c != '\n')) continue;
            if (c == '\n' && lineType != InputLineType.MultiLineNewline) continue;
            if (characterLimit > 0 && current.Length >= characterLimit) break;
            // Each accepted character is already in the copy when the next is tested, so a pasted
            // "1.2.3" in a decimal field becomes "1.23".
            if (!Accepts(current, at, c)) continue;
            current.Insert(at, c);
            at++;
        }
        if (at == a && b == a) return;
        _caret = _anchor = at;
        SetText(current.ToString(), true);
        _blinkStart = Time.unscaledTime;
    }

    /// <summary>
    /// Judges one character against the text built so far. A minus is taken only at index 0 when
    /// there is none yet; point and comma count as the same separator, of which one is allowed.
    /// </summary>
    bool Accepts(StringBuilder current, int at, char c) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && current.ToString().IndexOf('-') < 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && current.ToString().IndexOf('-') < 0) ||
                                          ((c == '.' || c == ',') && current.ToString().IndexOfAny(['.', ',']) < 0),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    void UpdateLabel()
    {
        if (textComponent is not null)
        {
            if (contentType == InputContentType.Password)
            {
                if (textComponent.text.Length != _text.Length)
                {
                    _display.Clear();
                    _display.Append(asteriskChar, _text.Length);
                    textComponent.text = _display.ToString();
                }
            }
            else if (!string.Equals(textComponent.text, _text, StringComparison.Ordinal)) textComponent.text = _text;
        }
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
    }

    internal override void UiTick(float dt)
    {
        base.UiTick(dt);
        if (_focused) EnsureCaret();
        if (_caretGraphic is not null && textComponent is not null) _caretGraphic.Follow(textComponent.rectTransform);
    }

    void EnsureCaret()
    {
        // Does nothing while a live caret exists. A destroyed one is replaced here, since UiTick
        // calls this each tick during focus.
        if (_caretGraphic is not null && !_caretGraphic.IsDestroyed || textComponent is null) return;
        var parent = textComponent.transform.parent ?? transform;
        var existing = parent.Find("Caret");
        var go = existing?.gameObject;
        if (go is null)
        {
            go = new GameObject("Caret");
            go.transform.SetParent(parent, false);
        }
        // Placed directly after the text among its siblings, under the same parent, so that the
        // anchors copied by Follow resolve against the same rectangle.
        go.transform.SetSiblingIndex(textComponent.transform.GetSiblingIndex() + 1);
        _caretGraphic = go.GetComponent<InputCaret>() ?? go.AddComponent<InputCaret>();
        _caretGraphic.field = this;
        // Keeps the caret graphic from being a pointer target in front of the text.
        _caretGraphic.raycastTarget = false;
        _caretGraphic.Follow(textComponent.rectTransform);
    }

    /// <summary>
    /// The phase runs from 0 to 2 in each blink and the caret shows in the first half. At 0.85
    /// blinks per second that is about 0.59 s on and 0.59 s off.
    /// </summary>
    internal bool caretVisible => _focused && (caretBlinkRate <= 0 || ((Time.unscaledTime - _blinkStart) * caretBlinkRate * 2f % 2f) < 1f);
}

/// <summary>Draws a text field's caret and selection over its text (created by the field).</summary>
public sealed class InputCaret : Graphic
{
    [NonSerialized] internal InputField? field;

    /// <summary>
    /// Copies the text's placement so that both have the same rectangle; Paint relies on this when
    /// it lays out the text in its own rectangle.
    /// </summary>
    internal void Follow(RectTransform text)
    {
        var rt = rectTransform;
        rt.anchorMin = text.anchorMin;
        rt.anchorMax = text.anchorMax;
        rt.pivot = text.pivot;
        rt.anchoredPosition = text.anchoredPosition;
        rt.sizeDelta = text.sizeDelta;
    }

    internal override void Paint(UiPainter painter, in UiItem item, Vector2 offset, Color? colorOverride)
    {
        var f = field;
        if (f is null || f.IsDestroyed || !f.isFocused || f.textComponent is null || colorOverride is not null) return;
        var t = f.textComponent;
        var l = t.GetLayout(item.rect);
        var line = l.FirstLine(item.rect, t.Settings);
        var font = t.usedFont;
        // line.X serves as the baseline height and line.Y as the scale applied to the font's
        // ascender and descender.
        float top = line.X + font.ascender * line.Y, bottom = line.X + font.descender * line.Y;
        int a = Math.Min(f.caretPosition, f.selectionAnchorPosition), b = Math.Max(f.caretPosition, f.selectionAnchorPosition);
        if (a != b)
        {
            float x0 = l.CaretX(a, item.rect), x1 = l.CaretX(b, item.rect);
            painter.DrawRect(Rect.MinMaxRect(x0, bottom, x1, top), item, f.selectionColor * new Color(1, 1, 1, item.tint.a));
        }
        if (f.caretVisible)
        {
            float x = l.CaretX(f.caretPosition, item.rect);
            // Centred on the character boundary: at x 50 a width of 4 covers 48 to 52.
            painter.DrawRect(new Rect(x - f.caretWidth * 0.5f, bottom, f.caretWidth, top - bottom), item, f.caretColor);
        }
    }
}

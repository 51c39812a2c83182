using Kestrin.Engine;

namespace Kestrin.Platform;

public enum OnScreenKeyboardType
{
    Default,
    AsciiCapable,
    NumbersAndPunctuation,
    URL,
    NumberPad,
    PhonePad,
    NamePhonePad,
    EmailAddress,
}

public enum OnScreenKeyboardStatus
{
    Visible,
    Done,
    Canceled,
    LostFocus,
}

/// <summary>
/// The desktop's stand-in for a phone's on-screen keyboard: while open it collects the characters typed on
/// the physical keyboard (Backspace deletes, Enter confirms, Escape cancels), up to the character limit.
/// </summary>
public sealed class OnScreenKeyboard
{
    OnScreenKeyboard(string text, OnScreenKeyboardType type, bool multiline, bool secure, string placeholder, int characterLimit)
    {
        this.text = text;
        this.type = type;
        this.multiline = multiline;
        this.secure = secure;
        this.placeholder = placeholder;
        this.characterLimit = characterLimit;
    }

    public string text { get; private set; }
    public OnScreenKeyboardType type { get; }
    public bool multiline { get; }
    public bool secure { get; }
    public string placeholder { get; }
    public int characterLimit { get; }
    public OnScreenKeyboardStatus status { get; private set; } = OnScreenKeyboardStatus.Visible;
    public bool active => status == OnScreenKeyboardStatus.Visible;

    /// <summary>The keyboard open now, if any.</summary>
    public static OnScreenKeyboard? current { get; private set; }

    /// <summary>Opens a keyboard (closing one already open as lost focus). Returns null when typing is not possible (headless runs without input).</summary>
    public static OnScreenKeyboard? Open(string text, OnScreenKeyboardType type = OnScreenKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string textPlaceholder = "", int characterLimit = 0)
    {
        if (current is { active: true }) current.status = OnScreenKeyboardStatus.LostFocus;
        var k = new OnScreenKeyboard(text ?? "", type, multiline, secure, textPlaceholder ?? "", characterLimit);
        current = k;
        EngineSystems.Get<KeyboardSystem>();
        Log.Info($"[Keyboard] opened ({type}{(secure ? ", secure" : "")})");
        return k;
    }

    internal void Update()
    {
        if (!active) return;
        if (Input.GetKeyDown(Key.Escape)) { status = OnScreenKeyboardStatus.Canceled; return; }
        if (Input.GetKeyDown(Key.Enter) && !(multiline && Input.GetKey(Key.LeftShift))) { status = OnScreenKeyboardStatus.Done; return; }
        if (Input.GetKeyDown(Key.Enter)) Append("\n");
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        if (Input.inputString.Length > 0) Append(Input.inputString);
    }

    void Append(string typed)
    {
        foreach (var ch in typed)
        {
            if (characterLimit > 0 && text.Length >= characterLimit) break;
            if (char.IsControl(ch) && ch != '\n') continue;
            text += ch;
        }
    }

    /// <summary>Closes the keyboard as the player would with the given outcome.</summary>
    public void Close(OnScreenKeyboardStatus outcome)
    {
        if (active) status = outcome;
    }

    sealed class KeyboardSystem : EngineSystem
    {
        protected override void AfterUpdate() => current?.Update();

        protected override void OnReset() => current = null;
    }
}

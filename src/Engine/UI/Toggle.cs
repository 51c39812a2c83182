namespace Kestrin.Engine;

/// <summary>
/// An on/off switch. Setting <see cref="isOn"/> from code raises <see cref="onValueChanged"/> like a click
/// does, but only when the value really changes; <see cref="SetIsOnWithoutNotify"/> raises nothing. The check
/// graphic's alpha is 1 while on and 0 while off, set at the first frame and on every change.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    /// <summary>The check mark.</summary>
    public Graphic? graphic;

    /// <summary>Change listeners; a copy of the toggle starts with none.</summary>
    [NonSerialized] public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        PlayEffect();
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void Start()
    {
        base.Start();
        PlayEffect();
    }

    void PlayEffect()
    {
        if (graphic is null || graphic.IsDestroyed) return;
        graphic.color = graphic.color.WithAlpha(_isOn ? 1f : 0f);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        if (_isOn && _group is not null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    public bool allowSwitchOff;

    [NonSerialized] readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (!ReferenceEquals(_toggles[i], on) && _toggles[i].isOn) _toggles[i].isOn = false;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].isOn) return true;
        return false;
    }
}

namespace Kestrin.Engine;

/// <summary>A collision shape attached to an object.</summary>
public abstract class Collider : Component
{
    bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    public bool isTrigger;

    private protected virtual void OnEnabledChanged() { }
}

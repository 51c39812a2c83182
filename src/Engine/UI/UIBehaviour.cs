namespace Kestrin.Engine;

/// <summary>
/// Base of the interface components (canvases, graphics, widgets, layout). Subclasses may override the usual
/// steps (calling the base step first); registration with the interface system does not depend on them.
/// </summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    [NonSerialized] RectTransform? _rect;

    public RectTransform rectTransform
    {
        get
        {
            if (_rect is null || _rect._destroyed || !ReferenceEquals(_rect.gameObject, gameObject)) _rect = RectTransform.Of(gameObject);
            return _rect;
        }
    }

    internal override void EngineEnable()
    {
        UiSystem.Instance.OnUiEnabled(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        UiSystem.Instance.OnUiDisabled(this);
        base.EngineDisable();
    }

    /// <summary>Per-frame work of the widget (animations of its own), in unscaled time; called only for widgets that ask.</summary>
    internal virtual void UiTick(float unscaledDeltaTime) { }

    /// <summary>Whether <see cref="UiTick"/> should be called every frame.</summary>
    internal virtual bool WantsTick => false;
}

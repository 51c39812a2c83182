namespace Kestrin.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;
    internal bool _awoken;
    internal bool _liveEnabled;   // enable handler ran and disable handler has not
    internal int _priority;
    internal long _sequence;      // hierarchy/creation order used to break priority ties
    internal ScriptBehaviour.StepMask _steps;  // the frame steps a scripted behaviour overrides
    internal bool _isScript;
    internal bool _hasHooks = true;  // has engine-side creation, enable, disable or destroy work
    internal bool _canWithhold;
    // Out of the running but not yet disabled: a part of a released hierarchy whose disable waits for its
    // destruction (mesh renderers, which the draw lists skip meanwhile, and static colliders, whose bodies nothing
    // meets, hits or finds meanwhile).
    internal bool _withheld;

    /// <summary>Copies what the lifecycle needs of this component's type onto it.</summary>
    internal void TakeKind()
    {
        var kind = ComponentKind.Of(GetType());
        _priority = kind.priority;
        _steps = kind.steps;
        _isScript = kind.isScript;
        _hasHooks = kind.hasHooks;
        _canWithhold = kind.canWithhold;
    }

    public GameObject gameObject => _gameObject!;
    public Transform transform => _gameObject!.transform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component!);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Whether this component takes part in the running scene (its object is active in a loaded scene, and it is enabled).</summary>
    internal virtual bool WantsEnabled => true;

    internal bool IsLiveObject => _gameObject is not null && !_destroyed && _gameObject.IsLive;

    // Engine-side lifecycle hooks. Engine components (bodies, renderers, animators) override these;
    // scripted behaviours map them onto their public virtual steps.
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    /// <summary>
    /// For a part of a released hierarchy: takes this component out of the running without its disable step, which
    /// then waits for its destruction; false when it cannot be (its disable runs now, as usual).
    /// </summary>
    internal virtual bool WithholdForRelease() => false;

    /// <summary>Called on a freshly cloned component after its fields were copied from <paramref name="source"/>.</summary>
    internal virtual void EngineAfterClone(Component source) { }

    /// <summary>Called when the component's object, or one of its parents, changed parent or moved in a way that needs re-registration.</summary>
    internal virtual void EngineTransformParentChanged() { }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is null || _destroyed) return;
            Lifecycle.OnBehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    public bool isActiveAndEnabled => _enabled && _gameObject is not null && !_destroyed && _gameObject.IsLive;

    internal override bool WantsEnabled => _enabled;
}

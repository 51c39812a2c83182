using System.Collections;
using System.Reflection;

namespace Kestrin.Engine;

/// <summary>
/// Base class of every scripted behaviour. The engine calls the virtual steps in this order:
/// <see cref="Awake"/> (creation), <see cref="OnEnable"/>, <see cref="Start"/> (before the first frame step),
/// then each frame <see cref="FixedUpdate"/> (per physics step), <see cref="Update"/> and <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end of life; the application steps when the
/// application quits, pauses or changes focus. Physics contact and trigger steps arrive after each physics step.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    internal bool _started;
    internal List<Coroutine>? _coroutines;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }

    // Physics steps, delivered on the main thread after each physics step.
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    internal override void EngineAwake() => Awake();
    internal override void EngineEnable() => OnEnable();
    internal override void EngineDisable() => OnDisable();
    internal override void EngineDestroy() => OnDestroy();

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    // ---- timed tasks ----

    /// <summary>
    /// Starts a timed task owned by this behaviour. The task runs at once up to its first yield, then resumes
    /// in the timed-task phase of later frames. It stops without running further when this behaviour is
    /// destroyed or its object deactivated. Yield null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another
    /// enumerator (runs nested) or a <see cref="Coroutine"/> (waits for it).
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_destroyed || _gameObject is null || !_gameObject.IsLive)
        {
            Log.Warning($"[Coroutine] Coroutine couldn't be started because the game object '{name}' is inactive.", this);
            return null;
        }
        return Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.owner == this) coroutine.Stop();
    }

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls the method of this name (no parameters) after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => DelayedCalls.Schedule(this, methodName, time, -1f);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        DelayedCalls.Schedule(this, methodName, time, repeatRate);

    /// <summary>Cancels every pending delayed call of this name on this behaviour.</summary>
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call on this behaviour.</summary>
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);

    /// <summary>Calls a parameterless or one-parameter method of this name on every behaviour of this object.</summary>
    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);


    // Which frame steps a subclass overrides, so the engine only calls those.
    internal static StepMask GetSteps(Type type) => StepCache.Get(type);

    [Flags]
    internal enum StepMask
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    static class StepCache
    {
        static readonly Dictionary<Type, StepMask> s_cache = new();
        static readonly object s_lock = new();

        public static StepMask Get(Type type)
        {
            lock (s_lock)
            {
                if (s_cache.TryGetValue(type, out var m)) return m;
                m = StepMask.None;
                if (Overrides(type, nameof(FixedUpdate))) m |= StepMask.FixedUpdate;
                if (Overrides(type, nameof(Update))) m |= StepMask.Update;
                if (Overrides(type, nameof(LateUpdate))) m |= StepMask.LateUpdate;
                s_cache[type] = m;
                return m;
            }
        }

        static bool Overrides(Type type, string method)
        {
            var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
            return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour) && mi.DeclaringType != typeof(ScriptBehaviour);
        }
    }
}

namespace Kestrin.Engine;

/// <summary>
/// A list of listeners a widget calls (a click, a changed value). Listeners added by code belong to the widget
/// they were added to: widgets keep these lists in [NonSerialized] fields, so a copy starts with none.
/// A listener that throws is logged and the others still run; listeners may add or remove listeners while called.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new(2);
    Action[] _snapshot = [];
    bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A listener list whose listeners take one argument (the new value of a toggle, slider or field).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new(2);
    Action<T>[] _snapshot = [];
    bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

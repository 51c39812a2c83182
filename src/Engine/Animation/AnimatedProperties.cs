namespace Kestrin.Engine;

/// <summary>
/// Named float and colour properties a clip can animate. A binder receives the target object once, when a
/// player first binds the clip, and returns the setter to call each frame (or null when the object has no such
/// property). For example a renderer module registers "material.color" to write its material's colour.
/// </summary>
public static class AnimatedProperties
{
    static readonly Dictionary<string, Func<GameObject, Action<float>?>> s_floats = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<GameObject, Action<Color>?>> s_colors = new(StringComparer.Ordinal);

    public static void RegisterFloat(string property, Func<GameObject, Action<float>?> binder)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        ArgumentNullException.ThrowIfNull(binder);
        lock (s_floats) s_floats[property] = binder;
    }

    public static void RegisterColor(string property, Func<GameObject, Action<Color>?> binder)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        ArgumentNullException.ThrowIfNull(binder);
        lock (s_colors) s_colors[property] = binder;
    }

    public static bool IsRegistered(string property)
    {
        lock (s_floats) if (s_floats.ContainsKey(property)) return true;
        lock (s_colors) return s_colors.ContainsKey(property);
    }

    internal static Action<float>? BindFloat(GameObject target, string property)
    {
        Func<GameObject, Action<float>?>? binder;
        lock (s_floats) s_floats.TryGetValue(property, out binder);
        return binder?.Invoke(target);
    }

    internal static Action<Color>? BindColor(GameObject target, string property)
    {
        Func<GameObject, Action<Color>?>? binder;
        lock (s_colors) s_colors.TryGetValue(property, out binder);
        return binder?.Invoke(target);
    }
}

using Kestrin.Engine;

namespace Kestrin;

/// <summary>Creates child objects for character builds, inside a template or a live hierarchy alike.</summary>
internal static class ChildObjects
{
    /// <summary>A new object under <paramref name="parent"/> at the parent's origin, on the parent's layer.</summary>
    public static GameObject Create(Transform parent, string name)
    {
        var go = parent.gameObject.isTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        go.transform.SetParent(parent, false);
        go.layer = parent.gameObject.layer;
        return go;
    }
}

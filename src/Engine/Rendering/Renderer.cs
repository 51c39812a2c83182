namespace Kestrin.Engine;

/// <summary>
/// Base of everything that draws with materials. Draws only while enabled and its object is active in a loaded
/// scene. Its materials are shared unless <see cref="material"/> or <see cref="materials"/> is read, which gives
/// this renderer copies of its own (made once; a copy of the object made with Instantiate shares them again
/// until it asks for its own).
/// </summary>
public abstract class Renderer : Behaviour
{
    Material?[] _materials = [];

    /// <summary>Which slots hold this renderer's own copy.</summary>
    [NonSerialized] bool[] _owned = [];

    /// <summary>Position in the render system's list while registered, else −1.</summary>
    [NonSerialized] internal int _registryIndex = -1;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _owned = new bool[1]; }
            _materials[0] = value;
            EnsureOwnedLength();
            _owned[0] = false;
        }
    }

    /// <summary>A copy of the list of shared materials; assigning replaces them all.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use); assigning sets it as this renderer's own.</summary>
    public Material? material
    {
        get => OwnCopy(0);
        set
        {
            sharedMaterial = value;
            _owned[0] = value is not null;
        }
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnCopy(i);
            return (Material?[])_materials.Clone();
        }
        set
        {
            sharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = _materials[i] is not null;
        }
    }

    public int materialCount => _materials.Length;

    /// <summary>The material of slot <paramref name="index"/> without copying it.</summary>
    internal Material? MaterialAt(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>The box around what this renderer draws, in world space.</summary>
    public abstract Bounds bounds { get; }

    Material? OwnCopy(int index)
    {
        if ((uint)index >= (uint)_materials.Length) return null;
        EnsureOwnedLength();
        var m = _materials[index];
        if (m is null || _owned[index]) return m;
        var copy = new Material(m) { name = m.name + " (Instance)" };
        _materials[index] = copy;
        _owned[index] = true;
        return copy;
    }

    void EnsureOwnedLength()
    {
        if (_owned.Length != _materials.Length) Array.Resize(ref _owned, _materials.Length);
    }

    // A copy starts with no flags of its own: they are sized once it is made (a copy made ahead does it then, not in
    // the frame it comes alive), and again on enable for any other way in, so swapping a material mid-run allocates
    // nothing.
    internal override void EngineAfterClone(Component source) => EnsureOwnedLength();

    internal override void EngineEnable()
    {
        EnsureOwnedLength();
        Register();
    }
    internal override void EngineDisable() => Unregister();

    internal abstract void Register();
    internal abstract void Unregister();
}

using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Makes a water piece read as water: its colour shimmers gently, and rings open and fade on its surface one after
/// another. The rings are a few flat tori reused in turn; their places come from the piece's own random source, so
/// the game's seeded draws are untouched. Nothing is allocated per frame.
/// </summary>
public sealed class WaterSurface : KSBehaviour
{
    public const int RingCount = 6;
    public const float RingSeconds = 2.4f;

    static Mesh? s_ringMesh;
    static Mesh RingMesh => s_ringMesh ??= Mesh.Torus(0.5f, 0.035f, 28, 6);

    MeshRenderer? _renderer;
    Material? _look;
    Color _colour;
    Vector3 _min, _max;
    readonly Transform[] _rings = new Transform[RingCount];
    readonly Material[] _ringLooks = new Material[RingCount];
    readonly float[] _age = new float[RingCount];
    System.Random _random = new(1);

    /// <summary>The shimmering material this piece draws with while it is water.</summary>
    public Material? look => _look;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        var source = _renderer?.sharedMaterial;
        if (_renderer is null || source is null || _renderer.mesh is null) return;
        _colour = source.color;
        _look = new Material(source) { name = source.name + " (water)" };
        _renderer.sharedMaterial = _look;
        var box = _renderer.localBounds;
        _min = box.min;
        _max = box.max;
        _random = new System.Random(gameObject.name.Length * 7919 + (int)(box.size.X * 31f + box.size.Z * 17f));
        for (int i = 0; i < RingCount; i++)
        {
            var ring = new GameObject("Ripple" + i);
            ring.transform.SetParent(transform, false);
            var r = ring.AddComponent<MeshRenderer>();
            r.mesh = RingMesh;
            _ringLooks[i] = Material.CreateUnlit(new Color(1f, 1f, 1f, 0f), BlendMode.Transparent, "Ripple");
            r.sharedMaterial = _ringLooks[i];
            _rings[i] = ring.transform;
            _age[i] = RingSeconds * i / RingCount;
            Place(i);
        }
    }

    protected override void Update()
    {
        if (_look is null || _renderer is null) return;
        // A season may dress the piece otherwise (ice): then it is no longer water and stays as dressed.
        bool water = ReferenceEquals(_renderer.sharedMaterial, _look);
        float dt = Time.deltaTime;
        float k = 0.5f + 0.5f * MathF.Sin(Time.time * 1.7f);
        if (water) _look.color = new Color(_colour.r + (1f - _colour.r) * 0.12f * k, _colour.g + (1f - _colour.g) * 0.12f * k, _colour.b + (1f - _colour.b) * 0.08f * k, _colour.a);
        for (int i = 0; i < RingCount; i++)
        {
            _age[i] += dt;
            if (_age[i] >= RingSeconds)
            {
                _age[i] -= RingSeconds;
                Place(i);
            }
            float a = _age[i] / RingSeconds;
            float size = 0.4f + 1.8f * a;
            _rings[i].localScale = new Vector3(size, 0.25f, size);
            _ringLooks[i].color = new Color(1f, 1f, 1f, water ? 0.45f * 4f * a * (1f - a) : 0f);
        }
    }

    void Place(int i)
    {
        float inset = 1.2f;
        float x = Between(_min.X + inset, _max.X - inset);
        float z = Between(_min.Z + inset, _max.Z - inset);
        _rings[i].localPosition = new Vector3(x, _max.Y + 0.02f, z);
    }

    float Between(float lo, float hi) => hi <= lo ? (lo + hi) * 0.5f : lo + (float)_random.NextDouble() * (hi - lo);

    /// <summary>The height of the water's surface in the world.</summary>
    public float surfaceHeight => transform.TransformPoint(new Vector3(0f, _max.Y, 0f)).Y;
}

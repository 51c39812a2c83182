using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// A check aid for screenshots: draws the runner (every mesh of its model) in one flat colour found nowhere else in
/// the game, so a picture shows at a glance, pixel by pixel, how much of the runner can be seen. Off unless the
/// command line asks for it.
/// </summary>
public sealed class RunnerMarker : KSBehaviour
{
    /// <summary>The marking colour: pure magenta, flat (no light, fog or grade).</summary>
    public static readonly Color Colour = new(1f, 0f, 1f, 1f);

    static Material? s_material;
    static Material MarkMaterial => s_material ??= new Material(Shader.Find(Shader.Flat)!) { name = "RunnerMarker", color = Colour };

    Character? _marked;

    protected override void LateUpdate()
    {
        var player = PLAYER;
        if (!player || !player!.character || ReferenceEquals(player.character, _marked)) return;
        _marked = player.character;
        foreach (var r in _marked!.GetComponentsInChildren<MeshRenderer>(true))
        {
            var materials = r.sharedMaterials;
            for (int i = 0; i < materials.Length; i++) materials[i] = MarkMaterial;
            r.sharedMaterials = materials;
        }
    }
}

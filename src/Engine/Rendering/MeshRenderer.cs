namespace Kestrin.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's transform: sub-mesh i with material i (extra materials draw the
/// whole mesh again on top; missing ones reuse the last material).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    public override Bounds bounds => mesh is null
        ? new Bounds(transform.position, default)
        : mesh.bounds.Transformed(transform.localToWorldMatrix);

    internal override void Register() => EngineSystems.Get<RenderSystem>().Add(this);
    internal override void Unregister() => EngineSystems.Get<RenderSystem>().Remove(this);
}

using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>A small scene that shows the window path works: a ground, a turning cube, a caption.</summary>
internal static class PlaceholderScene
{
    public static void Build(Scene scene)
    {
        var cube = new GameObject("Cube");
        cube.AddComponent<Spinner>();
    }

    sealed class Spinner : ScriptBehaviour
    {
        protected override void Update() => transform.Rotate(new System.Numerics.Vector3(0, 90f * Time.deltaTime, 0));
    }
}

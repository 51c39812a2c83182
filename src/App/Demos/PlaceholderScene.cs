/*
 * Builds a minimal lit scene in one pass: light and sky, camera, ground, cube, then a canvas with
 * a caption. After Build returns, the only thing here that runs per frame is the Spinner on the
 * cube.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>A small scene that shows the window path works: a lit ground, a turning cube, a caption.</summary>
internal static class PlaceholderScene
{
    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.56f);
        RenderSettings.skybox = Material.CreateSky(Color.FromBytes(90, 160, 235), Color.FromBytes(200, 232, 250), Color.FromBytes(240, 236, 220));
        var sun = new GameObject("Sun");
        sun.transform.rotation = Vec.Euler(50f, -30f, 0f);
        RenderSettings.sun = sun.AddComponent<Light>();

        var camera = new GameObject("Camera");
        camera.transform.position = new Vector3(0f, 3f, -6f);
        camera.transform.rotation = Vec.Euler(20f, 0f, 0f);
        camera.AddComponent<Camera>();

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>().mesh = Mesh.Plane(40f, 40f);
        ground.GetComponent<MeshRenderer>()!.sharedMaterial = Material.CreateLit(Color.FromBytes(140, 210, 120), "Grass");

        var cube = new GameObject("Cube");
        // The 1.4 box is centred at height 1, so it spans 0.3 to 1.7 and hovers clear of the
        // ground while it turns.
        cube.transform.position = new Vector3(0f, 1f, 0f);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Box(1.4f);
        renderer.sharedMaterial = Material.CreateLit(Color.FromBytes(240, 90, 100), "Cube");
        cube.AddComponent<Spinner>();

        var canvas = UiFactory.Canvas("Canvas");
        var caption = UiFactory.Label(canvas.transform, "Caption", "Kestrin engine", 96, Color.white, TextAnchor.MiddleCenter, new Vector2(1100, 160));
        // Both anchors sit at the middle of the top edge, so the offset of -300 below is measured
        // down from there and the caption stays centred when the canvas width changes.
        caption.rectTransform.anchorMin = caption.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        caption.rectTransform.anchoredPosition = new Vector2(0, -300);
        caption.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.5f);
        UiFactory.EventSystem();
    }

    sealed class Spinner : ScriptBehaviour
    {
        /// <summary>
        /// Scaled by the frame time, so a full turn takes four seconds at any frame rate.
        /// </summary>
        protected override void Update() => transform.Rotate(new Vector3(0, 90f * Time.deltaTime, 0));
    }
}

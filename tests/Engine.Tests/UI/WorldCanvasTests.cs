/*
 * Checks that a canvas placed in the 3D scene is laid out in its own units and gets pointer input
 * through a camera. The constructor sets up a camera at z = -10 and a canvas centred on the
 * origin. Each test then moves things or adds widgets and runs Frame() before it reads a rectangle
 * or sends a pointer, so that the change has been processed. Most pointer positions are projected
 * from canvas or world points instead of being written as pixels, so the same points work for any
 * placement. Clicked buttons add their names to one list, which the tests compare in order.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.UI;

/// <summary>
/// A world canvas of 400 × 200 units (4 × 2 world units) in front of the main camera: its rectangles are laid out in
/// canvas units whatever the window, and pointers reach its widgets through the camera.
/// </summary>
public class WorldCanvasTests : UiFixture
{
    /// <summary>
    /// World units per canvas unit: 400 units become 4 world units. The layout test multiplies by
    /// it again to predict positions in the scene.
    /// </summary>
    const float Unit = 0.01f;
    readonly Camera _camera;
    readonly Canvas _world;
    /// <summary>
    /// Names in click order. The list grows through a test, so a later assertion also sees earlier
    /// clicks unless the list is cleared first.
    /// </summary>
    readonly List<string> _clicks = new();

    public WorldCanvasTests()
    {
        _camera = new GameObject("Camera").AddComponent<Camera>();
        // The canvas gets no worldCamera here, so its pointers depend on the camera that carries
        // this tag.
        _camera.tag = Camera.MainCameraTag;
        _camera.transform.position = new Vector3(0f, 0f, -10f);
        _world = UiFactory.WorldCanvas("World", new Vector2(400, 200), Unit);
        Frame();
    }

    /// <summary>Where the pointer must be (screen pixels from the lower-left) to point at a world point.</summary>
    Vector2 ScreenOf(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        // The projected Y runs down from the top, so it is flipped: in a window 1080 high, s.Y =
        // 300 becomes 780 from the bottom.
        return new Vector2(s.X, Screen.height - s.Y);
    }

    /// <summary>
    /// Units count from the middle of the canvas, so (-200, -100) is its lower-left corner.
    /// TransformPoint applies the canvas's scale, rotation and position.
    /// </summary>
    Vector2 ScreenOfCanvasPoint(Canvas canvas, Vector2 units) => ScreenOf(canvas.transform.TransformPoint(new Vector3(units, 0f)));

    Button AddButton(Canvas canvas, string name, Vector2 at)
    {
        // A square of 150 units: one centred at x = -100 covers -175 to -25, and one at 100 covers
        // 25 to 175, which leaves a gap around the middle.
        var b = UiFactory.Button(canvas.transform, name, "", new Vector2(150, 150));
        b.rectTransform.anchoredPosition = at;
        b.onClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    /// <summary>
    /// The canvas spans (-200, -100) to (200, 100). The size is the anchor span plus sizeDelta, so
    /// the stretched row gives 400 - 20 = 380 by 200 - 20 = 180. The moved row starts at -200 + 20
    /// = -180 and -100 + 30 = -70.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Rectangles => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected rectangle in canvas units
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50) },
        { "stretched with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(-190, -90, 380, 180) },
        { "top-right corner", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(80, 40), new Rect(120, 60, 80, 40) },
        { "lower-left, moved", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(50, 50), new Rect(-180, -70, 50, 50) },
        { "bottom strip", Vector2.Zero, new(1f, 0f), new(0.5f, 0f), Vector2.Zero, new(0, 30), new Rect(-200, -100, 400, 30) },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void Rectangles_are_laid_out_in_canvas_units_whatever_the_window_and_sit_on_the_canvas_in_the_scene(
        string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var canvasPlace = new Vector3(2f, 1f, 5f);
        var canvasTurn = Vec.Euler(10f, 30f, 0f);
        // The canvas is moved and tilted before layout, so a rectangle that picked up the scene
        // placement would not match the expected units.
        _world.transform.SetPositionAndRotation(canvasPlace, canvasTurn);
        var child = UiFactory.Node(_world.transform, name);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.anchoredPosition = position;
        child.sizeDelta = size;

        // One portrait and one landscape window. The frame after each size change redoes the
        // layout, and the same rectangle must come out.
        foreach (var (w, h) in new[] { (540, 1163), (1920, 1080) })
        {
            Screen.width = w;
            Screen.height = h;
            Frame();
            var r = child.screenRect;
            Assert.True(Near(r.xMin, expected.xMin) && Near(r.yMin, expected.yMin) && Near(r.width, expected.width) && Near(r.height, expected.height),
                $"{name} at {w}x{h}: {r}, expected {expected}");
        }

        // The pivot in the scene: the canvas's place, turned and scaled.
        var pivotUnits = new Vector2(expected.xMin, expected.yMin) + pivot * new Vector2(expected.width, expected.height);
        // Scale first, then turn, then move. For the top-right row the pivot is at (200, 100)
        // units, which is (2, 1, 0) before the turn.
        var expectedWorld = canvasPlace + Vector3.Transform(new Vector3(pivotUnits * Unit, 0f), canvasTurn);
        Assert.True(Vector3.Distance(child.transform.position, expectedWorld) < 1e-3f, $"{name}: pivot at {child.transform.position}, expected {expectedWorld}");
    }

    static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    /// <summary>
    /// The click points pass through the same transform as the canvas, so one expected result holds
    /// for each row, even where left and right swap on screen.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Placements => new()
    {
        // canvas position, canvas rotation (Euler degrees)
        { Vector3.Zero, Vector3.Zero },
        { Vector3.Zero, new(0f, 35f, 0f) },
        { new(1f, 0.5f, 3f), new(-25f, -20f, 0f) },
        { new(0f, 0f, 2f), new(0f, 0f, 90f) },
        // Seen from behind: the left button shows on the right of the picture.
        { Vector3.Zero, new(0f, 180f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_click_reaches_the_world_button_under_the_pointer_through_the_main_camera(Vector3 position, Vector3 euler)
    {
        _world.transform.SetPositionAndRotation(position, Vec.Euler(euler.X, euler.Y, euler.Z));
        AddButton(_world, "left", new Vector2(-100, 0));
        AddButton(_world, "right", new Vector2(100, 0));
        Frame();

        // Both hits are off the buttons' centres but inside their 150-unit squares, so the whole
        // area is tested and not just the middle.
        Click(ScreenOfCanvasPoint(_world, new Vector2(-100, 40)));
        Click(ScreenOfCanvasPoint(_world, new Vector2(110, -50)));
        // On the canvas between the buttons, and off the canvas beside the right button.
        Click(ScreenOfCanvasPoint(_world, new Vector2(0, 0)));
        // x = 230 is past the canvas edge at 200 as well as the button's edge at 175.
        Click(ScreenOfCanvasPoint(_world, new Vector2(230, 0)));
        Assert.Equal(["left", "right"], _clicks);
    }

    /// <summary>
    /// The two rows swap which canvas has the higher sortingOrder, yet the result is the same:
    /// between world canvases, distance decides.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(0, 10)]
    public void A_screen_canvas_lies_over_world_canvases_and_the_nearer_world_canvas_takes_the_pointer(int farOrder, int nearOrder)
    {
        var near = UiFactory.WorldCanvas("Near", new Vector2(400, 200), Unit);
        // Seven units from the camera against ten for the other canvas. Both are centred on the
        // camera's axis, so one pointer ray crosses both buttons.
        near.transform.position = new Vector3(0f, 0f, -3f);
        _world.sortingOrder = farOrder;
        near.sortingOrder = nearOrder;
        AddButton(_world, "far", Vector2.Zero);
        AddButton(near, "near", Vector2.Zero);
        Frame();
        Click(ScreenOf(Vector3.Zero));
        Assert.Equal(["near"], _clicks);

        var all = new List<RaycastResult>();
        events.RaycastAll(ScreenOf(Vector3.Zero), all);
        var order = new List<string>();
        foreach (var r in all) order.Add(r.gameObject!.name);
        Assert.Equal(["near", "far"], order);
        Assert.True(all[0].distance < all[1].distance, $"distances {all[0].distance} and {all[1].distance}");

        // Without this the earlier "near" click would still be in the list and the last assertion
        // would fail.
        _clicks.Clear();
        AddButton(canvas, "screen", Vector2.Zero);
        Frame();
        Click(ScreenOf(Vector3.Zero));
        Assert.Equal(["screen"], _clicks);
    }

    [Fact]
    public void A_canvas_behind_the_camera_or_without_a_camera_takes_no_pointer()
    {
        AddButton(_world, "button", Vector2.Zero);
        // Ten units behind the camera but still on its axis, so a ray extended backwards would
        // meet the button. Such a hit must not count.
        _world.transform.position = new Vector3(0f, 0f, -20f);
        Frame();
        Click(Center);
        Assert.Empty(_clicks);

        // The control case: the same button and pointer do work once the canvas is in front, so
        // the empty list above was not a setup mistake.
        _world.transform.position = Vector3.Zero;
        Frame();
        Click(Center);
        Assert.Equal(["button"], _clicks);

        // With its only camera disabled the canvas takes no pointer, so the list keeps the single
        // earlier click.
        _camera.enabled = false;
        Frame();
        Click(Center);
        Assert.False(events.IsPointerOverGameObject());
        Assert.Equal(["button"], _clicks);
    }

    [Fact]
    public void A_canvas_follows_its_own_event_camera_when_it_has_one()
    {
        var side = new GameObject("Side camera").AddComponent<Camera>();
        side.transform.SetPositionAndRotation(new Vector3(-10f, 0f, 0f), Vec.Euler(0f, 90f, 0f));
        _world.transform.rotation = Vec.Euler(0f, 90f, 0f);
        _world.worldCamera = side;
        AddButton(_world, "button", new Vector2(-100, 0));
        Frame();
        // The side camera looks along +X at the canvas's readable side; the main camera sees it edge-on.
        var s = side.WorldToScreenPoint(_world.transform.TransformPoint(new Vector3(-100, 0, 0)));
        // The same flip as in ScreenOf, which can't be used here because it projects through the
        // main camera.
        Click(new Vector2(s.X, Screen.height - s.Y));
        Assert.Equal(["button"], _clicks);
    }

    [Fact]
    public void A_slider_on_a_tilted_world_canvas_follows_the_dragged_pointer()
    {
        _world.transform.SetPositionAndRotation(new Vector3(0.5f, -0.3f, 1f), Vec.Euler(20f, 40f, 0f));
        var slider = UiFactory.Slider(_world.transform, "Slider", 0f, 1f, 0.5f, new Vector2(300, 80));
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        Frame();
        // The handle's parent is the area the handle travels in, so a fraction of its width equals
        // the value on this 0 to 1 slider.
        var track = slider.handleRect!.parentRect!.screenRect;
        Vector2 Along(float f) => ScreenOfCanvasPoint(_world, new Vector2(track.xMin + f * track.width, track.center.Y));

        PointerAt(Along(0.25f), true);
        Frame();
        Assert.Equal(0.25f, slider.value, 2);
        // The pointer is still down, so this is a drag and not a second press.
        PointerAt(Along(0.75f), true);
        Frame();
        PointerAt(Along(0.75f), false);
        Frame();
        Assert.Equal(0.75f, slider.value, 2);
        // One change for the press and one for the drag; the release at the same spot must raise
        // none.
        Assert.Equal(2, values.Count);
    }
}

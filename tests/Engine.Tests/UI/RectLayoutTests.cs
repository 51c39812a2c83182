/*
 * Pins down the pixel rectangles that the UI layout gives for known anchors, pivots, scales and
 * layout groups. Each test sets the static Screen size first, builds a canvas and nodes through
 * UiFactory, and compares screenRect with figures worked out by hand. At 1248 × 2688 the canvas
 * scale is 1, so units and pixels are the same and the centre is (624, 1344). Changes made through
 * components or transforms are read back after Canvas.ForceUpdateCanvases or directly through
 * screenRect.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Runs before each case, because xUnit builds a new instance for it; the engine's state is
    /// static and would otherwise carry over.
    /// </summary>
    public RectLayoutTests() => EngineRuntime.Reset();

    // Expected screen rectangles (pixels from the lower-left) of four elements laid out for the 1248 × 2688 reference:
    // A: centred 560 × 150, 300 units below the centre; B: a 200-unit bar 50 units under the top edge, full width;
    // C: 200 × 200 in the lower-right corner with a 40-unit margin; D: A's child inset by 10 units.
    public static TheoryData<int, int, float, float, Rect, Rect, Rect, Rect> Screens => new()
    {
        { 1248, 2688, 0f, 1f, new Rect(344, 969, 560, 150), new Rect(0, 2438, 1248, 200), new Rect(1008, 40, 200, 200), new Rect(354, 979, 540, 130) },
        { 540, 1163, 0f, 0.43269f, new Rect(148.85f, 419.24f, 242.31f, 64.9f), new Rect(0, 1054.83f, 540, 86.54f), new Rect(436.15f, 17.31f, 86.54f, 86.54f), new Rect(153.17f, 423.57f, 233.65f, 56.25f) },
        // Landscape with the width followed: the layout grows past the bottom of the window.
        { 1920, 1080, 0f, 1.53846f, new Rect(529.23f, -36.92f, 861.54f, 230.77f), new Rect(0, 695.38f, 1920, 307.69f), new Rect(1550.77f, 61.54f, 307.69f, 307.69f), new Rect(544.62f, -21.54f, 830.77f, 200f) },
        // Landscape with the settings window's match of 0.69: everything fits.
        { 1920, 1080, 0.69f, 0.60919f, new Rect(789.43f, 311.55f, 341.15f, 91.38f), new Rect(0, 927.7f, 1920, 121.84f), new Rect(1773.79f, 24.37f, 121.84f, 121.84f), new Rect(795.52f, 317.65f, 328.96f, 79.19f) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Rectangles_follow_anchors_pivots_and_the_scaler(int w, int h, float match, float scale, Rect a, Rect b, Rect c, Rect d)
    {
        Screen.width = w;
        Screen.height = h;
        var canvas = UiFactory.Canvas("Canvas", 0, match);
        var root = canvas.transform;

        var ra = UiFactory.Node(root, "A", new Vector2(560, 150));
        ra.anchoredPosition = new Vector2(0, -300);
        var rb = UiFactory.Node(root, "B");
        rb.anchorMin = new Vector2(0, 1);
        rb.anchorMax = new Vector2(1, 1);
        rb.pivot = new Vector2(0.5f, 1);
        // On a stretched axis sizeDelta is added to the distance between the anchors, so 0 means
        // the full parent width. Vertically the anchors coincide and 200 is the height itself.
        rb.sizeDelta = new Vector2(0, 200);
        rb.anchoredPosition = new Vector2(0, -50);
        var rc = UiFactory.Node(root, "C", new Vector2(200, 200));
        // With both anchors and the pivot in the lower-right corner, anchoredPosition is the
        // margin: the right edge is at 1248 - 40 = 1208 and the left one at 1008.
        rc.anchorMin = rc.anchorMax = rc.pivot = new Vector2(1, 0);
        rc.anchoredPosition = new Vector2(-40, 40);
        var rd = UiFactory.Node(ra.transform, "D");
        rd.Stretch();
        rd.offsetMin = new Vector2(10, 10);
        // Counted from the parent's upper-right corner, so an inset is negative: A's right edge
        // 904 becomes 894, which leaves D 540 wide.
        rd.offsetMax = new Vector2(-10, -10);

        // The match blends the width and height ratios as powers, not linearly. For 1920 × 1080
        // and 0.69 that is 1.53846^0.31 * 0.40179^0.69 = 0.60919, where a linear mix would give
        // about 0.754.
        Assert.Equal(scale, canvas.scaleFactor, 4);
        AssertRect(a, ra.screenRect);
        AssertRect(b, rb.screenRect);
        AssertRect(c, rc.screenRect);
        AssertRect(d, rd.screenRect);
        Assert.Same(rd, ra.FindChild("D"));
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        // The expected figures are rounded to two decimals, so an exact comparison would fail at
        // the fractional scales.
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.02f && MathF.Abs(expected.y - actual.y) < 0.02f &&
                    MathF.Abs(expected.width - actual.width) < 0.02f && MathF.Abs(expected.height - actual.height) < 0.02f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The node's pivot is its centre (624, 1344). Doubled it spans 400 × 200 from (424, 1244);
    /// turned by 90 degrees its sides swap, and screenRect gives the upright box of 100 × 200 from
    /// (574, 1244).
    /// </summary>
    [Fact]
    public void Scale_and_rotation_turn_the_rectangle_about_its_pivot()
    {
        Screen.width = 1248;
        Screen.height = 2688;
        var canvas = UiFactory.Canvas("Canvas");
        var n = UiFactory.Node(canvas.transform, "N", new Vector2(200, 100));
        n.transform.localScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(424, 1244, 400, 200), n.screenRect);
        // Back to 1, or the rotation would be measured on the doubled size.
        n.transform.localScale = Vector3.One;
        n.transform.localRotation = Vec.Euler(0, 0, 90);
        AssertRect(new Rect(574, 1244, 100, 200), n.screenRect);
    }

    [Fact]
    public void The_transform_follows_the_anchored_position_and_moving_it_moves_the_rectangle()
    {
        Screen.width = 1248;
        Screen.height = 2688;
        var canvas = UiFactory.Canvas("Canvas");
        var n = UiFactory.Node(canvas.transform, "N", new Vector2(100, 100));
        n.anchoredPosition = new Vector2(50, 20);
        Canvas.ForceUpdateCanvases();
        // The anchored offset is added to the screen centre: 624 + 50 and 1344 + 20.
        Assert.Equal(new Vector3(674, 1364, 0), n.transform.position);
        // A position tween writes the local position: the anchored position follows.
        n.transform.localPosition = new Vector3(150, 20, 0);
        // The same call now carries the change the other way, from the transform into
        // anchoredPosition. The rectangle's centre becomes (774, 1364), hence the corner (724,
        // 1314).
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(150, 20), n.anchoredPosition);
        AssertRect(new Rect(724, 1314, 100, 100), n.screenRect);
    }

    [Fact]
    public void A_grid_sized_for_seven_skins_in_two_columns_places_them_row_by_row()
    {
        Screen.width = 1248;
        Screen.height = 2688;
        var canvas = UiFactory.Canvas("Canvas");
        var gridRt = UiFactory.Node(canvas.transform, "Grid");
        gridRt.anchorMin = new Vector2(0, 1);
        gridRt.anchorMax = new Vector2(1, 1);
        var grid = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(500, 355);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.childAlignment = TextAnchor.UpperCenter;
        var cells = new RectTransform[7];
        for (int i = 0; i < 7; i++) cells[i] = UiFactory.Node(gridRt.transform, "Cell" + i);
        // Rows = 7 / 2 rounded up = 4: height 1420, anchored half its height down.
        float height = ((7 / 2) + (7 % 2)) * 355f;
        gridRt.sizeDelta = new Vector2(0, height);
        // The pivot is in the middle of the grid, so moving it down by half the height, 710, puts
        // the top edge exactly on the top of the screen.
        gridRt.anchoredPosition = new Vector2(gridRt.anchoredPosition.X, -height / 2);

        Assert.Equal(1420f, gridRt.rect.height);
        // Two columns take 1000 of the 1248 units; centring leaves 124 on the left, and the second
        // column starts at 624.
        Assert.Equal(new Rect(124, 2688 - 355, 500, 355), cells[0].screenRect);
        Assert.Equal(new Rect(624, 2688 - 355, 500, 355), cells[1].screenRect);
        // The seventh cell is alone in the fourth row and stays in the first column; it is not
        // centred on its own.
        Assert.Equal(new Rect(124, 2688 - 1420, 500, 355), cells[6].screenRect);
        // A hidden child leaves the grid.
        cells[0].gameObject.SetActive(false);
        // The remaining cells move up one slot, so cell 1 goes from x = 624 to cell 0's place at
        // 124.
        Assert.Equal(new Rect(124, 2688 - 355, 500, 355), cells[1].screenRect);
    }

    [Fact]
    public void A_vertical_list_that_fits_its_content_grows_with_its_children()
    {
        Screen.width = 1248;
        Screen.height = 2688;
        var canvas = UiFactory.Canvas("Canvas");
        var list = UiFactory.Node(canvas.transform, "List", new Vector2(600, 10));
        // With the pivot on the top edge the list grows downwards and its top stays in place. The
        // initial height of 10 is replaced by the fitter.
        list.pivot = new Vector2(0.5f, 1);
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 20;
        v.padding = new RectOffset(10, 10, 30, 30);
        // The group sets the children's widths but leaves their heights of 100 and 150 alone.
        v.childControlWidth = true;
        v.childForceExpandWidth = true;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var a = UiFactory.Node(list.transform, "A", new Vector2(100, 100));
        var b = UiFactory.Node(list.transform, "B", new Vector2(100, 150));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(30 + 100 + 20 + 150 + 30, list.rect.height);
        var top = list.screenRect.yMax;
        // The list starts at 624 - 300 = 324, so the padding of 10 gives x = 334 and width 580.
        // The lower edge of A is 30 + 100 under the top; B adds the spacing of 20 and its own 150,
        // which makes 300.
        Assert.Equal(new Rect(334, top - 130, 580, 100), a.screenRect);
        Assert.Equal(new Rect(334, top - 300, 580, 150), b.screenRect);
    }
}

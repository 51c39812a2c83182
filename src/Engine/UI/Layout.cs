/*
 * Computes sizes and positions for rectangles whose parent arranges them. A group's
 * ArrangeIfActive gathers the eligible children into its list, then Arrange places each one
 * through LayoutUtility.PlaceTopLeft. Measuring runs the other way: GetPreferredSize asks a
 * child's own group for its PreferredSize, which may ask its children in turn, so nested groups
 * are measured recursively. ContentSizeFitter uses the same measurements to resize its own
 * rectangle. Each group refills its own child list before measuring or arranging, so measuring a
 * nested group leaves the list of the outer one alone.
 */
using System.Numerics;

namespace Kestrin.Engine;

/// <summary>Overrides how a layout group sizes this object, or keeps it out of the layout.</summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>
    /// Takes effect only while this component is enabled.
    /// </summary>
    public bool ignoreLayout;

    /// <summary>Preferred size in units; negative: not set.</summary>
    public float preferredWidth = -1f;
    /// <summary>
    /// Width and height are independent: one may be set while the other still comes from the
    /// content. Zero counts as set.
    /// </summary>
    public float preferredHeight = -1f;

    /// <summary>Share of the spare room a layout group that expands its children gives this one (0: none).</summary>
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
}

/// <summary>Sizes of rectangles as layouts see them.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// A child's preferred size on an axis: its layout element's preferred size, else the natural size of its layout
    /// group or graphic (a text's size), else its current size in a parent of <paramref name="parentSize"/>.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, RectAxis axis, Vector2 parentSize)
    {
        var go = rt.gameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le is not null && le.enabled)
        {
            float p = axis == RectAxis.Horizontal ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
        }
        var lg = go.GetComponent<LayoutGroup>();
        // An enabled group is asked before any graphic on the same object, so a text beside it has
        // no say.
        if (lg is not null && lg.enabled) return lg.PreferredSize(axis, CurrentSize(rt, parentSize));
        var current = CurrentSize(rt, parentSize);
        var g = go.GetComponent<Graphic>();
        // Only texts are measured; another graphic, such as an image, keeps its current size.
        if (g is Text && g.enabled)
        {
            // The text is given its size on the other axis, so that a height can depend on the
            // width available. A negative answer falls through to the current size.
            float s = g.PreferredSize(axis, axis == RectAxis.Horizontal ? current.Y : current.X);
            if (s >= 0) return s;
        }
        return axis == RectAxis.Horizontal ? current.X : current.Y;
    }

    /// <summary>
    /// The anchors' span is a share of the parent and sizeDelta is added to it: a full stretch in a
    /// parent 200 wide with a sizeDelta of -20 gives 180.
    /// </summary>
    public static Vector2 CurrentSize(RectTransform rt, Vector2 parentSize) => (rt.anchorMax - rt.anchorMin) * parentSize + rt.sizeDelta;

    internal static bool Ignored(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le is not null && le.enabled && le.ignoreLayout;
    }

    /// <summary>Places a child by its top-left corner (offset from the parent's top-left, y downwards) and size.</summary>
    internal static void PlaceTopLeft(RectTransform child, in Rect parent, float x, float yDown, float w, float h)
    {
        // Both anchors go to the parent's top-left corner, which makes sizeDelta the actual size.
        // Any stretch the child had is lost, so its current size must be read before this call.
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        // anchoredPosition locates the pivot, and y points up. For x 10, yDown 20, size 100 by 40
        // and a centred pivot, the result is (60, -40).
        child.anchoredPosition = new Vector2(x + w * child.pivot.X, -(yDown + h * (1f - child.pivot.Y)));
    }
}

/// <summary>Base of the layout groups: arranges the active direct children inside the padding.</summary>
public abstract class LayoutGroup : UIBehaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Working list, valid only after CollectChildren. Its order is the sibling order, which
    /// decides the placement order.
    /// </summary>
    [NonSerialized] protected readonly List<RectTransform> children = new(8);

    internal void ArrangeIfActive(in Rect rect)
    {
        // A disabled group or one in an inactive hierarchy leaves its children where they are.
        if (!enabled || !gameObject.activeInHierarchy) return;
        CollectChildren();
        Arrange(rect);
    }

    /// <summary>Arranges the children now in the current rectangle.</summary>
    public void SetLayoutNow() => ArrangeIfActive(rectTransform.rect);

    protected void CollectChildren()
    {
        children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            // Tests the child's own flag, so children can still be measured when a parent further
            // up is inactive.
            if (!c.gameObject.activeSelf) continue;
            var rt = RectTransform.Of(c.gameObject);
            if (!LayoutUtility.Ignored(rt)) children.Add(rt);
        }
    }

    /// <summary>
    /// Expects children to be filled already; ArrangeIfActive sees to that.
    /// </summary>
    protected abstract void Arrange(in Rect rect);

    /// <summary>
    /// Size the content asks for, padding included. It may be called without an arrange before it,
    /// so implementations collect the children themselves.
    /// </summary>
    internal abstract float PreferredSize(RectAxis axis, Vector2 ownSize);

    /// <summary>
    /// Reads the anchor as a cell of a three by three grid, numbered row by row, and returns 0, 0.5
    /// or 1 as the share of spare room placed before the content. Value 5 gives 1 horizontally and
    /// 0.5 vertically.
    /// </summary>
    protected static float AlignFraction(TextAnchor a, RectAxis axis) =>
        axis == RectAxis.Horizontal ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row (or column by column), with spacing; a fixed column or row count if asked.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    /// <summary>
    /// Read only with a fixed column or row count; values below 1 count as 1.
    /// </summary>
    public int constraintCount = 2;

    /// <summary>
    /// Finds the grid's dimensions for n children. Both results are at least 1, which keeps the
    /// divisions here and in Arrange valid.
    /// </summary>
    void Counts(float width, float height, int n, out int cols, out int rows)
    {
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                // Division rounded up: 7 children in 3 columns need 3 rows.
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                // The last cell has no spacing after it, so one spacing is added before dividing:
                // an inner width of 320 with cells of 100 and spacing 10 gives 330 / 110, 3
                // columns. The 0.001 keeps an exact fit from losing a column to rounding.
                cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = Math.Max(1, (n + cols - 1) / cols);
                // When filling column by column, the height decides the rows, and the columns
                // follow from the child count.
                if (startAxis == GridAxis.Vertical)
                {
                    rows = Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                    cols = Math.Max(1, (n + rows - 1) / rows);
                }
                break;
        }
    }

    protected override void Arrange(in Rect rect)
    {
        int n = children.Count;
        if (n == 0) return;
        Counts(rect.width, rect.height, n, out int cols, out int rows);
        // Counts only the columns that hold children, so that two children in a grid of five
        // columns are aligned as a block two cells wide.
        int usedCols = startAxis == GridAxis.Horizontal ? Math.Min(cols, n) : (n + rows - 1) / rows;
        int usedRows = startAxis == GridAxis.Horizontal ? (n + cols - 1) / cols : Math.Min(rows, n);
        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = usedRows * cellSize.Y + (usedRows - 1) * spacing.Y;
        // The spare room is negative when the block is too large; a centred block then overflows
        // both sides equally.
        float x0 = padding.left + (rect.width - padding.horizontal - blockW) * AlignFraction(childAlignment, RectAxis.Horizontal);
        float y0 = padding.top + (rect.height - padding.vertical - blockH) * AlignFraction(childAlignment, RectAxis.Vertical);
        bool flipX = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col = startAxis == GridAxis.Horizontal ? i % cols : i / rows;
            int row = startAxis == GridAxis.Horizontal ? i / cols : i % rows;
            // Mirrors within the used columns: of three, column 0 becomes 2. An incomplete last
            // row therefore starts at the right edge.
            if (flipX) col = usedCols - 1 - col;
            if (flipY) row = usedRows - 1 - row;
            LayoutUtility.PlaceTopLeft(children[i], rect, x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }

    internal override float PreferredSize(RectAxis axis, Vector2 ownSize)
    {
        CollectChildren();
        int n = children.Count;
        // An empty grid is measured as if it had one child, so it still asks for at least one
        // cell. The children's own preferred sizes play no part.
        Counts(ownSize.X, ownSize.Y, Math.Max(1, n), out int cols, out int rows);
        return axis == RectAxis.Horizontal
            ? padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }
}

/// <summary>Base of the row and column layouts.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;
    public bool reverseArrangement;

    /// <summary>
    /// The only thing the row and column classes decide; the base maps width and height to along
    /// and across from it.
    /// </summary>
    protected abstract bool isVertical { get; }

    protected override void Arrange(in Rect rect)
    {
        int n = children.Count;
        if (n == 0) return;
        var size = rect.size;
        bool v = isVertical;
        var along = v ? RectAxis.Vertical : RectAxis.Horizontal;
        var across = v ? RectAxis.Horizontal : RectAxis.Vertical;
        bool controlAlong = v ? childControlHeight : childControlWidth;
        bool controlAcross = v ? childControlWidth : childControlHeight;
        bool expandAlong = v ? childForceExpandHeight : childForceExpandWidth;
        bool expandAcross = v ? childForceExpandWidth : childForceExpandHeight;
        float availAlong = (v ? size.Y - padding.vertical : size.X - padding.horizontal);
        float availAcross = (v ? size.X - padding.horizontal : size.Y - padding.vertical);

        // Up to 64 sizes live on the stack, which avoids an allocation per arrange; longer lists
        // use an array.
        Span<float> sizes = n <= 64 ? stackalloc float[n] : new float[n];
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            var current = LayoutUtility.CurrentSize(c, size);
            // A controlled child gets its preferred size; otherwise its current size is kept and
            // only its position changes.
            sizes[i] = controlAlong ? LayoutUtility.GetPreferredSize(c, along, size) : (v ? current.Y : current.X);
            total += sizes[i];
        }
        total += spacing * (n - 1);
        // Negative when the children do not fit. They are not shrunk then: they start at the
        // padding and run past the far edge.
        float spare = availAlong - total;
        float offset = 0;
        // Spare room is either shared equally or used for alignment. Sizes 50 and 70 with spacing
        // 10 in 200 leave 70, so they grow to 85 and 105.
        if (controlAlong && expandAlong && spare > 0)
        {
            float each = spare / n;
            for (int i = 0; i < n; i++) sizes[i] += each;
        }
        else if (spare > 0) offset = spare * AlignFraction(childAlignment, along);

        float pos = (v ? padding.top : padding.left) + offset;
        for (int k = 0; k < n; k++)
        {
            // Only the placement order is reversed; sizes stays indexed by child, so each keeps
            // the size measured for it.
            int i = reverseArrangement ? n - 1 - k : k;
            var c = children[i];
            var current = LayoutUtility.CurrentSize(c, size);
            // Across the line, a controlled child fills the room if expanding, else takes its
            // preferred size up to the room available. An uncontrolled child keeps its current
            // size, even if larger.
            float cross = controlAcross
                ? (expandAcross ? availAcross : MathF.Min(availAcross, LayoutUtility.GetPreferredSize(c, across, size)))
                : (v ? current.X : current.Y);
            float crossPos = (v ? padding.left : padding.top) + (availAcross - cross) * AlignFraction(childAlignment, across);
            if (v) LayoutUtility.PlaceTopLeft(c, rect, crossPos, pos, cross, sizes[i]);
            else LayoutUtility.PlaceTopLeft(c, rect, pos, crossPos, sizes[i], cross);
            pos += sizes[i] + spacing;
        }
    }

    internal override float PreferredSize(RectAxis axis, Vector2 ownSize)
    {
        CollectChildren();
        // True when the axis asked for is the one the children are lined up on: sizes are then
        // summed, otherwise the largest counts.
        bool alongAxis = (axis == RectAxis.Vertical) == isVertical;
        float result = 0;
        for (int i = 0; i < children.Count; i++)
        {
            float s = LayoutUtility.GetPreferredSize(children[i], axis, ownSize);
            result = alongAxis ? result + s : MathF.Max(result, s);
        }
        // Spacing goes only between children: heights 30 and 40 with spacing 5 and 20 of vertical
        // padding make 95.
        if (alongAxis && children.Count > 1) result += spacing * (children.Count - 1);
        return result + (axis == RectAxis.Horizontal ? padding.horizontal : padding.vertical);
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to its content's preferred size (a list that grows with its children).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>
    /// Set while fitting, so that a nested call on this same fitter returns at once and cannot
    /// recurse.
    /// </summary>
    [NonSerialized] bool _fitting;

    internal void FitIfActive(RectTransform rt, Vector2 parentSize)
    {
        if (!enabled || _fitting) return;
        _fitting = true;
        try
        {
            var lg = gameObject.GetComponent<LayoutGroup>();
            var g = gameObject.GetComponent<Graphic>();
            var own = LayoutUtility.CurrentSize(rt, parentSize);
            if (horizontalFit == FitMode.PreferredSize)
            {
                // An enabled layout group is measured first, then a graphic; with neither, -1
                // leaves the width untouched.
                float w = lg is { enabled: true } ? lg.PreferredSize(RectAxis.Horizontal, own) : g?.PreferredSize(RectAxis.Horizontal, own.Y) ?? -1f;
                // Solves CurrentSize for sizeDelta, since stretched anchors already supply part of
                // the width: to be 300 wide at full stretch in a parent of 200, it must be 100.
                if (w >= 0) rt.sizeDelta = new Vector2(w - (rt.anchorMax.X - rt.anchorMin.X) * parentSize.X, rt.sizeDelta.Y);
                // Read again so that the height below is measured at the new width. Fitting the
                // height first would use the old one.
                own = LayoutUtility.CurrentSize(rt, parentSize);
            }
            if (verticalFit == FitMode.PreferredSize)
            {
                float h = lg is { enabled: true } ? lg.PreferredSize(RectAxis.Vertical, own) : g?.PreferredSize(RectAxis.Vertical, own.X) ?? -1f;
                if (h >= 0) rt.sizeDelta = new Vector2(rt.sizeDelta.X, h - (rt.anchorMax.Y - rt.anchorMin.Y) * parentSize.Y);
            }
        }
        finally { _fitting = false; }
    }
}

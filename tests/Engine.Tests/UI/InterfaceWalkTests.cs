/*
 * Tests the interface walk that fills UiSystem's layers with items to draw, and the mesh an image
 * keeps between paints. The first class builds one screen with layout groups, fitted texts, a
 * faded branch, a mask and a nested canvas, applies a named change, and compares the items with
 * RectTransform.Resolve and freshly built meshes. The second changes one image setting at a time,
 * and the third checks which transparent graphics are left out of the layers. In the first two,
 * images are painted before the change, since a stale mesh can only show up if one was kept.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.UI;

/// <summary>
/// The frame's interface walk (one look through each object's components, images keeping their mesh while nothing it
/// depends on changes) against a full layout of each rectangle from its root canvas down, over a table of changes.
/// </summary>
public class InterfaceWalkTests : UiFixture
{
    readonly RectTransform _panel;
    readonly VerticalLayoutGroup _column;
    readonly Text _fitted;
    readonly Text _bestFit;
    readonly Text _counter;
    readonly Image _sliced;
    readonly Image _filled;
    readonly RectTransform _moving;
    readonly CanvasGroup _group;
    readonly Canvas _popup;
    readonly Button _button;
    readonly RectTransform _masked;

    public InterfaceWalkTests()
    {
        var root = canvas.transform;
        _panel = UiFactory.Node(root, "Panel");
        _panel.Stretch();
        // The panel is inset from the edges of its parent, so its size follows the screen and
        // everything placed inside it depends on that result.
        _panel.offsetMin = new Vector2(40, 200);
        _panel.offsetMax = new Vector2(-40, -300);

        // A column whose first row is a text sized by its content.
        var column = UiFactory.Node(_panel.transform, "Column", new Vector2(600, 900));
        column.anchorMin = column.anchorMax = column.pivot = new Vector2(0.5f, 1f);
        _column = column.gameObject.AddComponent<VerticalLayoutGroup>();
        _column.spacing = 12;
        _column.childControlHeight = true;
        _column.childControlWidth = true;
        _column.padding = new RectOffset { left = 10, right = 10, top = 20, bottom = 20 };
        _fitted = UiFactory.Label(column.transform, "Fitted", "Level 3", 56, alignment: TextAnchor.UpperLeft, size: new Vector2(500, 60));
        // The fitter derives the row's height from its text, while the column places the rows
        // below it. A second line of text therefore has to move the other rows as well.
        _fitted.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        _sliced = UiFactory.Panel(column.transform, "Sliced", new Color(0.2f, 0.4f, 0.8f, 1f), new Vector2(500, 140));
        // Borders of 8 on a 32-pixel texture leave a 16-pixel middle, so the sliced mesh has fixed
        // corners and parts that stretch with the row.
        _sliced.sprite = Sprite.Create(new Texture2D(32, 32), border: new Vector4(8, 8, 8, 8));
        _sliced.type = ImageType.Sliced;
        _filled = UiFactory.Panel(column.transform, "Filled", Color.white, new Vector2(500, 80));
        _filled.type = ImageType.Filled;
        _filled.fillMethod = FillMethod.Horizontal;
        _filled.fillAmount = 0.4f;
        _button = UiFactory.Button(column.transform, "Button", "Play", new Vector2(400, 120));

        _bestFit = UiFactory.Label(_panel.transform, "BestFit", "Tap to hold time", 80, size: new Vector2(300, 90));
        _bestFit.FitToRect();
        _bestFit.rectTransform.anchorMin = _bestFit.rectTransform.anchorMax = new Vector2(0.5f, 0f);
        _bestFit.rectTransform.anchoredPosition = new Vector2(0, 120);

        // A counter that grows with its text, outside any layout group.
        _counter = UiFactory.Label(_panel.transform, "Counter", "120", 64, alignment: TextAnchor.MiddleRight, size: new Vector2(100, 80));
        // With the pivot on the right edge, a longer text widens the counter to the left, so its
        // rectangle changes position as well as width.
        _counter.rectTransform.anchorMin = _counter.rectTransform.anchorMax = _counter.rectTransform.pivot = new Vector2(1f, 1f);
        _counter.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;

        // A faded branch with a moving child.
        var faded = UiFactory.Node(root, "Faded", new Vector2(300, 300));
        _group = faded.gameObject.AddComponent<CanvasGroup>();
        _group.alpha = 0.5f;
        _moving = UiFactory.Panel(faded.transform, "Moving", Color.white, new Vector2(100, 100)).rectTransform;

        // A clipped list and a popup on a layer of its own.
        var viewport = UiFactory.Node(root, "Viewport", new Vector2(400, 200));
        viewport.anchoredPosition = new Vector2(0, -700);
        viewport.gameObject.AddComponent<RectMask2D>();
        // The row is 320 high in a viewport of 200, so part of it is cut off by the mask wherever
        // it is scrolled.
        _masked = UiFactory.Panel(viewport.transform, "Row", Color.white, new Vector2(380, 320)).rectTransform;
        var popupRoot = UiFactory.Node(root, "Popup", new Vector2(500, 400));
        _popup = popupRoot.gameObject.AddComponent<Canvas>();
        // Overriding the sorting gives the nested canvas a layer of its own, which is why the
        // tests count two layers while the popup is shown.
        _popup.overrideSorting = true;
        _popup.sortingOrder = 5;
        UiFactory.Panel(popupRoot.transform, "Card", Color.white, new Vector2(460, 360));
        UiFactory.Label(popupRoot.transform, "Title", "A new skin!", 48, size: new Vector2(420, 70));
        // The first frame lays everything out and the paint makes each image keep a mesh. Each
        // change is thus tested against meshes that already exist and may have gone stale.
        Frame();
        Paint();
    }

    /// <summary>What a drawn frame does to the images: each builds (or keeps) its mesh for the rectangle it was given.</summary>
    static void Paint()
    {
        // The rectangle comes from the walk's item, not from a new layout, because that is what
        // the mesh is built for. Texts are passed over, as only images keep a mesh here.
        foreach (var layer in UiSystem.Instance.layers)
            foreach (var item in layer.items)
                if (item.graphic is Image image) image.PaintedMesh(item.rect);
    }

    /// <summary>
    /// Each name must match a case in Apply, which throws on an unknown one, so a misspelt name
    /// fails instead of passing as "nothing".
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "text", "text longer than its best fit", "anchor", "parent resize", "landscape", "back to portrait",
        "deactivate a row", "activate it again", "tween position", "tween scale", "tween alpha", "scroll the clipped row",
        "fill amount", "sprite swap", "image type", "press the button", "hide the popup",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_drawn_item_sits_where_a_full_layout_puts_it_and_draws_the_mesh_built_afresh(string change)
    {
        // The change is applied twice. The first round is followed by a frame and a paint, so
        // meshes are kept for the changed state. The second then either sets the same values
        // again, which must leave everything valid, or moves on, as with the scrolled row, which
        // goes from 90 to 180. "activate it again" is not repeated, and its row stays active.
        Apply(change);
        Frame();
        Paint();
        Apply(change == "activate it again" ? "nothing" : change);
        // Brings the layers up to date with the second round before they are read; without it the
        // items would still describe the state before that round.
        Canvas.ForceUpdateCanvases();

        int items = 0;
        foreach (var layer in UiSystem.Instance.layers)
            foreach (var item in layer.items)
            {
                items++;
                var rt = item.graphic.rectTransform;
                // Resolve works out the matrix and rectangle from the root canvas down,
                // independently of the walk, so it serves as the reference for both values stored
                // in the item.
                rt.Resolve(out var m, out var r);
                string what = $"{change}: {item.graphic.name}";
                Assert.True(Near(r, item.rect), $"{what}: rect {item.rect}, full layout {r}");
                Assert.True(Near(m, item.toRoot), $"{what}: matrix {item.toRoot}, full layout {m}");
                if (item.graphic is Image image)
                {
                    // Both meshes are made for the same item.rect, so a difference here comes from
                    // a mesh kept too long and not from a layout error, which the checks above
                    // report.
                    var fresh = new UiMesh();
                    image.BuildMesh(item.rect, fresh);
                    var kept = image.PaintedMesh(item.rect);
                    Assert.Equal(fresh.positions, kept.positions);
                    Assert.Equal(fresh.uvs, kept.uvs);
                    Assert.Equal(fresh.indices, kept.indices);
                }
            }
        // An empty walk would pass the loop without checking anything, so a minimum number of
        // items is required.
        Assert.True(items >= 6, $"only {items} items were walked");
        Assert.Equal(change == "hide the popup" ? 1 : 2, UiSystem.Instance.layers.Count);
        // Looks for the row itself, since the loop above only checks items that are listed and
        // would not notice one that is missing or should have gone.
        bool rowShown = UiSystem.Instance.layers.Any(l => l.items.Any(i => i.graphic == _sliced));
        Assert.Equal(change != "deactivate a row", rowShown);
    }

    [Fact]
    public void The_faded_branch_and_the_mask_reach_the_items_below_them()
    {
        Canvas.ForceUpdateCanvases();
        var items = UiSystem.Instance.layers.SelectMany(l => l.items).ToList();
        var moving = items.Single(i => i.graphic.rectTransform == _moving);
        // The image is white with full alpha, so the item's alpha is the group's alone: 1 × 0.5 =
        // 0.5.
        Assert.Equal(0.5f, moving.tint.a, 4);
        var masked = items.Single(i => i.graphic.rectTransform == _masked);
        Assert.True(masked.clipped);
        // The mask sits on the row's parent, so the clip handed down must be that parent's
        // rectangle on the screen, not the row's larger one.
        var viewport = _masked.parentRect!.screenRect;
        Assert.True(Near(viewport, masked.clip), $"clip {masked.clip}, viewport {viewport}");
        // The popup draws on its own layer, above the canvas it sits in.
        var top = UiSystem.Instance.layers[^1];
        Assert.Same(_popup, top.canvas);
        Assert.All(top.items, i => Assert.Equal(_popup.transform, i.graphic.transform.parent));
    }

    /// <summary>
    /// Makes one named change to the screen built by the constructor. Some cases run frames of
    /// their own, because the state they test only arises between two frames; the caller still has
    /// to bring the layers up to date afterwards.
    /// </summary>
    void Apply(string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "text": _fitted.text = "Level 3\nThe harbour at night"; _counter.text = "12,480"; break;
            case "text longer than its best fit": _bestFit.text = "Hold the gauge to freeze the world around you"; break;
            case "anchor":
                // The two anchors now differ, so the text's rectangle depends on the panel's size
                // and the best-fitting font size has to be found for a new area.
                _bestFit.rectTransform.anchorMin = new Vector2(0f, 0.25f);
                _bestFit.rectTransform.anchorMax = new Vector2(1f, 0.3f);
                break;
            // The right inset grows from 40 to 120 and the top one from 300 to 500. The column
            // hangs from the panel's top centre, so it moves down by 200 and left by 40 without
            // being changed itself.
            case "parent resize": _panel.offsetMax = new Vector2(-120, -500); break;
            case "landscape": Screen.width = 1280; Screen.height = 720; break;
            // The frame in between makes the walk lay out the landscape screen first; otherwise
            // only the final size would ever be seen.
            case "back to portrait": Screen.width = 1280; Screen.height = 720; Frame(); Screen.width = 540; Screen.height = 1163; break;
            case "deactivate a row": _sliced.gameObject.SetActive(false); break;
            case "activate it again": _sliced.gameObject.SetActive(false); Frame(); _sliced.gameObject.SetActive(true); break;
            // The paint between the two frames keeps a mesh from the middle of the tween, which
            // the following frame must not leave attached to an outdated position.
            case "tween position": _moving.TweenAnchoredPosition(new Vector2(140, -60), 0.5f); Frame(); Paint(); Frame(); break;
            case "tween scale": _moving.transform.TweenScale(1.6f, 0.5f); Frame(); Paint(); Frame(); break;
            case "tween alpha": _group.alpha = 0.2f; _moving.GetComponent<Image>()!.TweenAlpha(0.3f, 0.5f); Frame(); break;
            case "scroll the clipped row": _masked.anchoredPosition += new Vector2(0, 90); break;
            case "fill amount": _filled.fillAmount = 0.85f; break;
            // The new sprite uses only x 16 to 48 of a 64-pixel-wide texture, so the texture
            // coordinates change while the row's rectangle does not.
            case "sprite swap": _filled.sprite = Sprite.Create(new Texture2D(64, 16), new Rect(16, 0, 32, 16)); break;
            case "image type": _sliced.type = ImageType.Simple; _sliced.preserveAspect = true; break;
            case "press the button": _button.rectTransform.visualScale = 0.9f; break;
            case "hide the popup": _popup.gameObject.SetActive(false); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// The tolerance is 0.001 for values up to 1 and grows with the first argument beyond that: at
    /// 800 it is 0.8. The reference value therefore goes first. A NaN on either side compares as
    /// false and fails the check.
    /// </summary>
    static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-3f * MathF.Max(1f, MathF.Abs(a));

    static bool Near(Rect a, Rect b) => Near(a.x, b.x) && Near(a.y, b.y) && Near(a.width, b.width) && Near(a.height, b.height);

    static bool Near(Matrix3x2 a, Matrix3x2 b) =>
        Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M31, b.M31) && Near(a.M32, b.M32);
}

/// <summary>An image keeps the mesh it painted only while nothing the mesh is built from has changed.</summary>
public class ImageMeshReuseTests : UiFixture
{
    public static TheoryData<string> Settings => new()
    {
        "rect", "sprite", "sprite region", "type", "fill method", "fill origin", "fill clockwise", "fill amount",
        "preserve aspect", "fill center", "pixels per unit multiplier",
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Changing_one_setting_builds_the_mesh_again(string setting)
    {
        var texture = new Texture2D(64, 64);
        var image = UiFactory.Picture(canvas.transform, "Picture", Sprite.Create(texture, border: new Vector4(10, 12, 10, 12)), Color.white, new Vector2(300, 200));
        // The two settings named here are tried on a sliced image and the rest on a filled one, so
        // that each starts from a type whose mesh it can alter.
        image.type = setting is "fill center" or "pixels per unit multiplier" ? ImageType.Sliced : ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillAmount = 0.3f;
        var r = new Rect(-150, -100, 300, 200);
        // A copy is taken because the image may refill the mesh it hands out, and "before" would
        // then change along with it.
        var before = Copy(image.PaintedMesh(r));

        // There is no default case: a name without a match changes nothing, and the last assertion
        // then fails because the mesh is still the earlier one.
        switch (setting)
        {
            case "rect": r = new Rect(-150, -100, 300, 260); break;
            case "sprite": image.sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 32, 64)); break;
            // The texture stays the same and only the region differs, so comparing textures alone
            // would not be enough to notice this change.
            case "sprite region": image.sprite = Sprite.Create(texture, new Rect(8, 8, 40, 40)); break;
            case "type": image.type = ImageType.Simple; break;
            case "fill method": image.fillMethod = FillMethod.Vertical; break;
            case "fill origin": image.fillOrigin = 1; break;
            case "fill clockwise": image.fillClockwise = false; break;
            case "fill amount": image.fillAmount = 0.6f; break;
            // The sprite is square, so in a rectangle of 300 by 200 keeping its aspect narrows the
            // picture to 200 by 200.
            case "preserve aspect": image.preserveAspect = true; break;
            case "fill center": image.fillCenter = false; break;
            case "pixels per unit multiplier": image.pixelsPerUnitMultiplier = 0.25f; break;
        }

        var fresh = new UiMesh();
        image.BuildMesh(r, fresh);
        var kept = image.PaintedMesh(r);
        Assert.Equal(fresh.positions, kept.positions);
        Assert.Equal(fresh.uvs, kept.uvs);
        Assert.Equal(fresh.indices, kept.indices);
        // The fixture only shows a fault when the change makes a different mesh.
        Assert.False(before.positions.SequenceEqual(fresh.positions) && before.uvs.SequenceEqual(fresh.uvs) && before.indices.SequenceEqual(fresh.indices),
            $"changing the {setting} left the mesh as it was");
    }

    /// <summary>
    /// Copies the values of the three lists the test compares into new lists, so later changes to
    /// the source do not reach the copy.
    /// </summary>
    static UiMesh Copy(UiMesh m)
    {
        var c = new UiMesh();
        c.positions.AddRange(m.positions);
        c.uvs.AddRange(m.uvs);
        c.indices.AddRange(m.indices);
        return c;
    }
}

/// <summary>Fully transparent images that take no hit stay out of the drawing lists; whatever paints or takes a hit stays in.</summary>
public class TransparentItemTests : UiFixture
{
    public static TheoryData<string, bool> Cases => new()
    {
        // what sits in a branch faded to nothing, and whether it stays in the lists
        { "image, no hits", false },
        { "image of a clear colour, no hits", false },
        { "image taking hits", true },
        { "image with an outline", true },
        { "text", true },
        { "image in a visible branch", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_faded_branch_keeps_only_what_paints_or_takes_a_hit(string what, bool listed)
    {
        var branch = UiFactory.Node(canvas.transform, "Branch", new Vector2(400, 400));
        var group = branch.gameObject.AddComponent<CanvasGroup>();
        // The clear-coloured image gets a fully visible group, so its transparency comes from its
        // own colour alone; the other hidden cases are faded by the group.
        group.alpha = what is "image of a clear colour, no hits" or "image in a visible branch" ? 1f : 0f;
        group.blocksRaycasts = what is "image taking hits" or "image in a visible branch";
        Graphic g = what == "text"
            ? UiFactory.Label(branch.transform, "G", "Rewind", 48, size: new Vector2(300, 80))
            : UiFactory.Picture(branch.transform, "G", null, what == "image of a clear colour, no hits" ? new Color(1, 1, 1, 0) : Color.white, new Vector2(300, 300));
        if (what == "image with an outline") g.gameObject.AddComponent<Outline>();
        // The label keeps the raycastTarget it was created with, and it is the group that stops
        // hits from reaching it.
        if (what == "text") group.blocksRaycasts = false;
        else g.raycastTarget = what is "image taking hits" or "image in a visible branch";
        Frame();

        // Reads the current layers at each call, so the same check serves before and after the
        // branch is faded in.
        bool Listed() => UiSystem.Instance.layers.Any(l => l.items.Any(i => i.graphic == g));
        Assert.Equal(listed, Listed());
        // A hit on it is found exactly when it takes hits.
        bool hit = UiSystem.Instance.Raycast(g.rectTransform.screenRect.center, out var result) && result.graphic == g;
        Assert.Equal(what is "image taking hits" or "image in a visible branch", hit);

        // Faded back in, everything is listed again where a full layout puts it.
        group.alpha = 1f;
        // Restoring the group is not enough for the clear image, as 1 × 0 is still 0, so its own
        // colour must become visible too.
        if (g is Image image && image.color.a == 0) image.color = Color.white;
        Frame();
        Assert.True(Listed());
        // Single also fails if the graphic returns to the lists twice.
        var item = UiSystem.Instance.layers.SelectMany(l => l.items).Single(i => i.graphic == g);
        g.rectTransform.Resolve(out var m, out var r);
        Assert.Equal(r, item.rect);
        Assert.Equal(m, item.toRoot);
    }
}

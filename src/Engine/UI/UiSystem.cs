using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Keeps the canvases of the running scenes, lays them out, answers pointer hit tests and draws them (windowed
/// host only): world canvases inside each camera's 3D pass, screen canvases over the finished scene. Each walk
/// goes through every canvas from its root down: layout groups and size fitters place the children, canvas groups
/// fade and disable branches, masks clip, and every graphic lands in its canvas layer's list in drawing order.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    internal sealed class Layer
    {
        public Canvas canvas = null!;
        /// <summary>The canvas whose space the items are in (the layer's own canvas or the root above it).</summary>
        public Canvas rootCanvas = null!;
        /// <summary>The root is a world canvas: the items are drawn and hit in the 3D scene.</summary>
        public bool world;
        public int order;
        public int sequence;
        public readonly List<UiItem> items = new(64);
    }

    struct WalkState
    {
        public float alpha;
        public bool groupInteractable;
        public bool blocksRaycasts;
        public bool widgetInteractable;
        public Color tint;
        public Rect clip;
        public bool clipped;
    }

    readonly List<Canvas> _canvases = new();
    readonly List<UIBehaviour?> _tickers = new();
    readonly List<Layer> _layers = new();
    readonly List<Layer> _layerPool = new();
    readonly List<WorldLayer> _worldLayers = new();
    int _enableSequence;
    bool _tickHoles;
    bool _walkedForRender;
    UiPainter? _painter;

    /// <summary>A world layer in one camera's drawing order, with its distance ahead of that camera.</summary>
    internal struct WorldLayer
    {
        public Layer layer;
        public float depth;
    }

    public override int Order => 100;

    internal static UiSystem Instance => EngineSystems.Get<UiSystem>();

    internal IReadOnlyList<Layer> layers => _layers;

    internal void AddCanvas(Canvas c)
    {
        c.enableSequence = ++_enableSequence;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void OnUiEnabled(UIBehaviour b)
    {
        if (b.WantsTick && !_tickers.Contains(b)) _tickers.Add(b);
    }

    internal void OnUiDisabled(UIBehaviour b)
    {
        int i = _tickers.IndexOf(b);
        if (i < 0) return;
        _tickers[i] = null;
        _tickHoles = true;
    }

    protected internal override void AfterUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < _tickers.Count; i++)
        {
            var b = _tickers[i];
            if (b is null || b.IsDestroyed) continue;
            try { b.UiTick(dt); }
            catch (Exception e) { Log.Exception(e, b); }
        }
        if (_tickHoles)
        {
            _tickers.RemoveAll(static t => t is null);
            _tickHoles = false;
        }
    }

    protected internal override void Render()
    {
        if (!_walkedForRender) Walk();
        _walkedForRender = false;
        _painter ??= new UiPainter();
        _painter.DrawScreenLayers(_layers);
    }

    /// <summary>Lays the canvases out before the 3D pass draws the world ones; the screen pass that follows reuses it.</summary>
    internal void BeforeSceneDraw()
    {
        Walk();
        _walkedForRender = true;
    }

    /// <summary>
    /// Draws the world canvases <paramref name="camera"/> sees into the bound target (called by the 3D pass after the
    /// scene's surfaces, with its view and projection): from far to near, tested against the scene's depth.
    /// </summary>
    internal void DrawWorldCanvases(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, int height)
    {
        _worldLayers.Clear();
        var camPos = camera.transform.position;
        var camForward = camera.transform.forward;
        int mask = camera.cullingMask;
        for (int i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            if (!layer.world || layer.items.Count == 0 || layer.rootCanvas.IsDestroyed) continue;
            if ((mask & (1 << layer.rootCanvas.gameObject.layer)) == 0) continue;
            float depth = Vector3.Dot(layer.rootCanvas.transform.position - camPos, camForward);
            // Stable insertion from far to near: layers of one canvas keep their sorting order.
            int at = _worldLayers.Count;
            while (at > 0 && _worldLayers[at - 1].depth < depth) at--;
            _worldLayers.Insert(at, new WorldLayer { layer = layer, depth = depth });
        }
        if (_worldLayers.Count == 0) return;
        _painter ??= new UiPainter();
        _painter.DrawWorldLayers(_worldLayers, camera, view, projection, height);
    }

    protected internal override void OnReset()
    {
        _canvases.Clear();
        _tickers.Clear();
        _tickHoles = false;
        foreach (var l in _layers) { l.items.Clear(); _layerPool.Add(l); }
        _layers.Clear();
        _worldLayers.Clear();
        _walkedForRender = false;
        _enableSequence = 0;
    }

    // ---- layout walk ----

    /// <summary>Lays out every live canvas and rebuilds the drawing and hit-test lists.</summary>
    internal void Walk()
    {
        for (int i = 0; i < _layers.Count; i++) { _layers[i].items.Clear(); _layerPool.Add(_layers[i]); }
        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled) continue;
            bool root = c.isRootCanvas;
            if (!root && !c.overrideSorting) continue;
            var layer = TakeLayer();
            var rootCanvas = c.rootCanvas;
            layer.canvas = c;
            layer.rootCanvas = rootCanvas;
            layer.world = rootCanvas.renderMode == RenderMode.WorldSpace;
            layer.order = c.effectiveSortingOrder;
            layer.sequence = c.enableSequence;
            InsertSorted(layer);
            var rt = c.rectTransform;
            rt.Resolve(out var m, out var r);
            var state = root ? RootState() : InheritedState(c.transform);
            Visit(rt, m, m, r, state, layer, rootCanvas);
        }
    }

    Layer TakeLayer()
    {
        if (_layerPool.Count == 0) return new Layer();
        var l = _layerPool[^1];
        _layerPool.RemoveAt(_layerPool.Count - 1);
        return l;
    }

    void InsertSorted(Layer layer)
    {
        int i = _layers.Count;
        while (i > 0 && (_layers[i - 1].order > layer.order || (_layers[i - 1].order == layer.order && _layers[i - 1].sequence > layer.sequence))) i--;
        _layers.Insert(i, layer);
    }

    static WalkState RootState() => new()
    {
        alpha = 1f,
        groupInteractable = true,
        blocksRaycasts = true,
        widgetInteractable = true,
        tint = Color.white,
    };

    /// <summary>The fading, clipping and interactability a nested canvas inherits from the objects above it.</summary>
    static WalkState InheritedState(Transform start)
    {
        var s = RootState();
        bool groupsDone = false;
        bool widgetFound = false;
        for (var t = start.parent; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            var g = go.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !groupsDone)
            {
                s.alpha *= g.alpha;
                s.groupInteractable &= g.interactable;
                s.blocksRaycasts &= g.blocksRaycasts;
                if (g.ignoreParentGroups) groupsDone = true;
            }
            var sel = go.GetComponent<Selectable>();
            if (sel is not null && sel.enabled && !widgetFound)
            {
                widgetFound = true;
                s.widgetInteractable = sel.interactable;
                s.tint = sel.currentTint;
            }
            var mask = go.GetComponent<RectMask2D>();
            if (mask is not null && mask.enabled)
            {
                var rect = go.GetComponent<RectTransform>()!.screenRect;
                s.clip = s.clipped ? Rect.Intersect(s.clip, rect) : rect;
                s.clipped = true;
            }
            if (go.GetComponent<Canvas>() is { enabled: true } pc && pc.isRootCanvas) break;
        }
        return s;
    }

    /// <summary>What the walk needs from one object's components, found in a single look through them.</summary>
    struct NodeParts
    {
        public Graphic? graphic;
        public Selectable? selectable;
        public CanvasGroup? group;
        public bool mask;
        public LayoutGroup? layout;
        /// <summary>The object's first canvas, enabled or not.</summary>
        public Canvas? canvas;
        public RectTransform? rect;
        public ContentSizeFitter? fitter;
        /// <summary>An enabled shadow or outline paints copies of the graphic in its own colour.</summary>
        public bool shadowed;

        public static NodeParts Of(GameObject go)
        {
            var p = new NodeParts();
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                switch (c)
                {
                    case Graphic g when p.graphic is null && g.enabled: p.graphic = g; break;
                    case Selectable sel when p.selectable is null && sel.enabled: p.selectable = sel; break;
                    case CanvasGroup cg when cg.enabled: p.group = cg; break;
                    case RectMask2D rm when rm.enabled: p.mask = true; break;
                    case LayoutGroup lg when lg.enabled: p.layout = lg; break;
                    case Canvas cv when p.canvas is null && !cv._destroyed: p.canvas = cv; break;
                    case RectTransform r when p.rect is null && !r._destroyed: p.rect = r; break;
                    case ContentSizeFitter f when p.fitter is null && !f._destroyed: p.fitter = f; break;
                    case Shadow sh when sh.enabled: p.shadowed = true; break;
                }
            }
            return p;
        }
    }

    /// <summary>
    /// An image that would paint nothing and take no hit: fully transparent (its colour or the groups above it), not a
    /// raycast target, and with no shadow or outline (those paint in their own colour). It stays out of the lists;
    /// its rectangle is still laid out.
    /// </summary>
    static bool Unseen(Graphic graphic, in NodeParts parts, in WalkState s) =>
        graphic is Image image && !parts.shadowed && image.color.a * (s.tint.a * s.alpha) <= 0f &&
        !(s.blocksRaycasts && s.widgetInteractable && graphic.raycastTarget);

    void Visit(RectTransform rt, in Matrix3x2 m, in Matrix3x2 hm, in Rect r, WalkState s, Layer layer, Canvas rootCanvas) =>
        Visit(rt, NodeParts.Of(rt.gameObject), m, hm, r, s, layer, rootCanvas);

    void Visit(RectTransform rt, in NodeParts parts, in Matrix3x2 m, in Matrix3x2 hm, in Rect r, WalkState s, Layer layer, Canvas rootCanvas)
    {
        var go = rt.gameObject;
        var graphic = parts.graphic;
        var selectable = parts.selectable;
        var group = parts.group;
        if (group is not null)
        {
            if (group.ignoreParentGroups)
            {
                s.alpha = group.alpha;
                s.groupInteractable = group.interactable;
                s.blocksRaycasts = group.blocksRaycasts;
            }
            else
            {
                s.alpha *= group.alpha;
                s.groupInteractable &= group.interactable;
                s.blocksRaycasts &= group.blocksRaycasts;
            }
        }
        if (selectable is not null)
        {
            selectable.groupsAllowInteraction = s.groupInteractable;
            s.widgetInteractable = selectable.IsInteractable();
            s.tint = selectable.currentTint;
        }
        if (graphic is not null && !Unseen(graphic, parts, s))
        {
            layer.items.Add(new UiItem
            {
                graphic = graphic,
                toRoot = m,
                hitToRoot = hm,
                rect = r,
                tint = new Color(s.tint.r, s.tint.g, s.tint.b, s.tint.a * s.alpha),
                clip = s.clip,
                clipped = s.clipped,
                raycast = s.blocksRaycasts && s.widgetInteractable && graphic.raycastTarget,
                shadowed = parts.shadowed,
                rootCanvas = rootCanvas,
            });
        }
        if (parts.mask)
        {
            var bounds = RectTransform.Bounds(m, r);
            s.clip = s.clipped ? Rect.Intersect(s.clip, bounds) : bounds;
            s.clipped = true;
        }
        parts.layout?.ArrangeIfActive(r);
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var childGo = children[i].gameObject;
            if (!childGo.activeSelf) continue;
            var child = NodeParts.Of(childGo);
            if (child.canvas is not null && child.canvas.enabled && child.canvas.overrideSorting) continue;
            var crt = child.rect ?? RectTransform.Of(childGo);
            crt.Place(r, child.fitter, out var toParent, out var hitToParent, out var cr);
            Visit(crt, child, toParent * m, hitToParent * hm, cr, s, layer, rootCanvas);
        }
    }

    // ---- hit tests ----

    /// <summary>
    /// The topmost raycast target under a screen point (pixels from the lower-left). Screen canvases lie over the
    /// scene, so they are asked first, topmost layer first; then the world canvases, the nearest one along the
    /// pointer's ray first (at the same distance, the higher sorting order).
    /// </summary>
    internal bool Raycast(Vector2 screen, out RaycastResult hit)
    {
        for (int li = _layers.Count - 1; li >= 0; li--)
        {
            var layer = _layers[li];
            if (layer.world) continue;
            int i = TopHit(layer, screen);
            if (i < 0) continue;
            hit = Result(layer, i, screen, 0f);
            return true;
        }
        hit = default;
        bool found = false;
        float best = float.PositiveInfinity;
        for (int li = _layers.Count - 1; li >= 0; li--)
        {
            var layer = _layers[li];
            if (!layer.world || !layer.rootCanvas.ScreenToCanvasPoint(screen, out var p, out float distance) || distance >= best) continue;
            int i = TopHit(layer, p);
            if (i < 0) continue;
            hit = Result(layer, i, screen, distance);
            best = distance;
            found = true;
        }
        return found;
    }

    /// <summary>Every raycast target under a screen point: screen canvases topmost first, then world canvases nearest first.</summary>
    internal void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        for (int li = _layers.Count - 1; li >= 0; li--)
        {
            var layer = _layers[li];
            if (layer.world) continue;
            var items = layer.items;
            for (int i = items.Count - 1; i >= 0; i--)
                if (Hits(items[i], screen)) results.Add(Result(layer, i, screen, 0f));
        }
        int firstWorld = results.Count;
        for (int li = _layers.Count - 1; li >= 0; li--)
        {
            var layer = _layers[li];
            if (!layer.world || !layer.rootCanvas.ScreenToCanvasPoint(screen, out var p, out float distance)) continue;
            var items = layer.items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                if (!Hits(items[i], p)) continue;
                // Stable insertion by distance keeps the drawing order among targets of one canvas.
                int at = results.Count;
                results.Add(default);
                while (at > firstWorld && results[at - 1].distance > distance) { results[at] = results[at - 1]; at--; }
                results[at] = Result(layer, i, screen, distance);
            }
        }
    }

    static int TopHit(Layer layer, Vector2 point)
    {
        var items = layer.items;
        for (int i = items.Count - 1; i >= 0; i--)
            if (Hits(items[i], point)) return i;
        return -1;
    }

    static RaycastResult Result(Layer layer, int i, Vector2 screen, float distance) => new()
    {
        gameObject = layer.items[i].graphic.gameObject,
        graphic = layer.items[i].graphic,
        screenPosition = screen,
        sortingOrder = layer.order,
        depth = i,
        distance = distance,
    };

    /// <summary>Whether the item takes a hit at a point of its root canvas's space.</summary>
    static bool Hits(in UiItem item, Vector2 point)
    {
        if (!item.raycast || item.graphic.IsDestroyed) return false;
        if (item.clipped && !item.clip.Contains(point)) return false;
        if (!Matrix3x2.Invert(item.hitToRoot, out var inv)) return false;
        var local = Vector2.Transform(point, inv);
        return item.rect.Contains(local) && item.graphic.Raycast(local);
    }
}

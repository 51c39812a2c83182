using System.Numerics;

namespace Kestrin;

/// <summary>
/// Places widgets at one anchor and offset in portrait windows and another in landscape ones, and follows the
/// window when it turns. Checks the window size each frame; moves nothing until it changes.
/// </summary>
public sealed class OrientationLayout : ScriptBehaviour
{
    [Serializable]
    public struct Placement
    {
        public RectTransform rect;
        public Vector2 portraitAnchor;
        public Vector2 portraitOffset;
        public Vector2 landscapeAnchor;
        public Vector2 landscapeOffset;
    }

    public List<Placement> placements = new();
    int _width = -1, _height = -1;

    /// <summary>Whether the window is wider than tall.</summary>
    public static bool isLandscape => Screen.width > Screen.height;

    public OrientationLayout Add(Component widget, Vector2 portraitAnchor, Vector2 portraitOffset, Vector2 landscapeAnchor, Vector2 landscapeOffset)
    {
        placements.Add(new Placement
        {
            rect = widget.GetComponent<RectTransform>()!,
            portraitAnchor = portraitAnchor,
            portraitOffset = portraitOffset,
            landscapeAnchor = landscapeAnchor,
            landscapeOffset = landscapeOffset,
        });
        return this;
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (Screen.width != _width || Screen.height != _height) Apply();
    }

    public void Apply()
    {
        _width = Screen.width;
        _height = Screen.height;
        bool landscape = isLandscape;
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            if (!p.rect) continue;
            p.rect.anchorMin = p.rect.anchorMax = landscape ? p.landscapeAnchor : p.portraitAnchor;
            p.rect.anchoredPosition = landscape ? p.landscapeOffset : p.portraitOffset;
        }
    }
}

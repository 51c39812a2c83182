using System.Numerics;

namespace Kestrin;

/// <summary>
/// The top of the in-game screen: the level's title and a bar from the start line to the finish whose fill and
/// marker follow the runner. The finish is the level's "Finish" trigger; the runner's place is its position
/// projected on the line from where it started to the finish, so a level that does not run along one axis reads
/// right too. Nothing is allocated per frame.
/// </summary>
public class RunProgress : KSBehaviour
{
    public LevelTitle title = null!;
    public RectTransform fill = null!;
    public RectTransform marker = null!;

    Map? _map;
    Vector3 _start;
    Vector3 _line;
    float _lineLengthSquared;
    float _shown = -1f;

    /// <summary>The runner's part of the way to the finish, 0 at the start line and 1 at the finish.</summary>
    public float fraction { get; private set; }

    protected override void OnEnable()
    {
        _map = null;
        _shown = -1f;
        fraction = 0f;
        var data = DATAMANAGER;
        if (data) title.Show(data!.GetLevel(), GAME?.map is { } m && m && m.typeMap == Map.TypeMap.Seasons);
        Show(0f);
    }

    protected override void Update()
    {
        var map = GAME?.map;
        var player = PLAYER;
        if (!map || !player) return;
        if (!ReferenceEquals(map, _map)) FindLine(map!, player!);
        if (_lineLengthSquared <= 0f) return;
        float f = Vector3.Dot(player!.transform.position - _start, _line) / _lineLengthSquared;
        fraction = Math.Clamp(f, 0f, 1f);
        // A reached fraction stays: the bar does not run back while the world is scrubbed or the runner falls.
        if (fraction > _shown) Show(fraction);
    }

    void FindLine(Map map, Player player)
    {
        _map = map;
        _start = player.transform.position;
        _lineLengthSquared = 0f;
        var finish = map.FindFinish();
        if (finish is null) return;
        _line = finish.position - _start;
        _line.Y = 0f;
        _lineLengthSquared = _line.LengthSquared();
    }

    void Show(float f)
    {
        _shown = f;
        fill.anchorMax = new Vector2(f, 1f);
        marker.anchorMin = marker.anchorMax = new Vector2(f, 0.5f);
    }
}

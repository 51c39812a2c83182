using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Frames the fallen runner for the lose screen: once the runner is down, the camera eases up and back over its
/// body and looks down on it, so it lies in the open band between the screen's title and its buttons instead of
/// behind them. Runs on the camera rig, after everything has moved.
/// </summary>
public sealed class LoseView : KSBehaviour
{
    public const float Seconds = 1.2f;

    /// <summary>Where the camera ends: this far back from the body and this high above it.</summary>
    public const float Back = 7.5f;
    public const float Height = 5.5f;

    /// <summary>How far the view tilts below the body, in degrees, so the body shows above the middle of the screen.</summary>
    public const float TiltBelow = 10f;

    Player? _player;
    Transform? _eye;
    Transform? _body;
    CameraShake? _shake;
    bool _running;
    float _t;
    Vector3 _fromPosition;
    Quaternion _fromRotation;
    Vector3 _back;

    public bool running => _running;

    protected override void Start()
    {
        _player = GetComponentInParent<Player>();
        _eye = GetComponent<Cam>()?.ksCamera.transform;
        _shake = _eye?.GetComponent<CameraShake>();
        _body = Hips(_player);
    }

    static Transform? Hips(Player? runner) =>
        runner && runner!.character ? runner.character!.GetComponent<CharacterParts>()?.hips : null;

    protected override void LateUpdate()
    {
        var player = _player;
        if (!player || _eye is null) return;
        if (!_running)
        {
            if (player!.lose && !player.win) Begin(player);
            return;
        }
        // A skin chosen after the rig was built has its own bones.
        if (!_body || !_body!.IsChildOf(player!.transform)) _body = Hips(player);
        var target = _body ? _body!.position : player!.transform.position;
        _t += Time.deltaTime;
        float c = Mathf.SmoothStep(0f, 1f, _t / Seconds);
        var to = target + _back * Back + Vector3.UnitY * Height;
        var look = Vec.LookRotation(target - to, Vector3.UnitY);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, TiltBelow * Mathf.Deg2Rad);
        _eye.position = Vector3.Lerp(_fromPosition, to, c);
        _eye.rotation = Quaternion.Slerp(_fromRotation, look * tilt, c);
        if (_shake) _shake!.originalPos = _eye.localPosition;
    }

    void Begin(Player player)
    {
        _running = true;
        _t = 0f;
        _fromPosition = _eye!.position;
        _fromRotation = _eye.rotation;
        var forward = player.transform.forward;
        forward.Y = 0f;
        _back = forward.LengthSquared() > 1e-6f ? -Vector3.Normalize(forward) : -Vector3.UnitZ;
    }
}

using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The finish as a moment: once the runner has won, its model turns round to face the camera while it celebrates,
/// and the camera swings a little way round it, pulls back and lowers to frame the whole figure. Runs on the camera
/// rig, after the runner has moved, so nothing else overrides the pose of the shot.
/// </summary>
public sealed class FinishMoment : KSBehaviour
{
    public const float TurnSeconds = 0.6f;
    public const float CameraSeconds = 2.2f;

    /// <summary>How far round the runner the camera swings, in degrees.</summary>
    public const float OrbitDegrees = 35f;

    /// <summary>How much farther back the camera ends, and the tilt it ends with.</summary>
    public const float PullBack = 1.15f;
    public const float EndPitch = 16f;
    public const float EndHeight = 3.2f;

    Player? _player;
    Transform? _model;
    Transform? _eye;
    CameraShake? _shake;
    bool _running;
    float _t;
    Quaternion _rigStart;
    Quaternion _modelStart;
    Vector3 _eyeStart;
    Vector3 _eyeEnd;
    Quaternion _eyeTiltStart;
    Quaternion _eyeTiltEnd;

    /// <summary>Whether the finish shot is playing (from the win to the end of the level).</summary>
    public bool running => _running;

    protected override void Start()
    {
        _player = GetComponentInParent<Player>();
        var cam = GetComponent<Cam>();
        _eye = cam?.ksCamera.transform;
        _shake = _eye?.GetComponent<CameraShake>();
    }

    protected override void LateUpdate()
    {
        var player = _player;
        if (!player || _eye is null) return;
        if (!_running)
        {
            if (player!.win && !player.lose) Begin(player);
            return;
        }
        _t += Time.deltaTime;
        if (_model)
        {
            float turn = Mathf.SmoothStep(0f, 1f, _t / TurnSeconds);
            _model!.localRotation = _modelStart * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * turn);
        }
        float c = Mathf.SmoothStep(0f, 1f, _t / CameraSeconds);
        transform.rotation = _rigStart * Quaternion.CreateFromAxisAngle(Vector3.UnitY, OrbitDegrees * Mathf.Deg2Rad * c);
        var eyeAt = Vector3.Lerp(_eyeStart, _eyeEnd, c);
        _eye.localPosition = eyeAt;
        if (_shake) _shake!.originalPos = eyeAt;
        _eye.localRotation = Quaternion.Slerp(_eyeTiltStart, _eyeTiltEnd, c);
    }

    void Begin(Player player)
    {
        _running = true;
        _t = 0f;
        _model = player.character ? player.character!.transform : null;
        if (_model) _modelStart = _model!.localRotation;
        _rigStart = transform.rotation;
        _eyeStart = _eye!.localPosition;
        _eyeEnd = new Vector3(_eyeStart.X, MathF.Min(_eyeStart.Y, EndHeight), _eyeStart.Z * PullBack);
        _eyeTiltStart = _eye.localRotation;
        _eyeTiltEnd = Vec.Euler(EndPitch, 0f, 0f);
    }
}

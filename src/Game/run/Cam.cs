using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The camera rig: rides with the runner, frames it by the way it travels, and widens the field of view from
/// 60 to 70 degrees while time is held.
/// </summary>
public class Cam : KSBehaviour
{
    /// <summary>Height above the runner's origin of what the camera frames on foot: the body's middle.</summary>
    public const float FootHeight = 0.9f;

    /// <summary>On a hang-glider: between the prone pilot and the wing above it.</summary>
    public const float GliderHeight = 1.5f;

    /// <summary>Swimming: the water line on the swimmer's back.</summary>
    public const float SwimHeight = 0.35f;

    /// <summary>How far the rig moves back behind a glider, so the whole wing and the air ahead show.</summary>
    public const float GliderPullBack = 1.2f;

    public Camera ksCamera = null!;
    float _v;

    /// <summary>Time-stop effect level, 0 to 1.</summary>
    public float effect => _v;

    protected override void Awake() => CamClear(this);

    /// <summary>
    /// Places the rig (the parent of the camera, which keeps the level's offset and tilt) so that the camera
    /// frames a glider pilot and a swimmer as it frames a runner on foot: level with what it shows.
    /// </summary>
    public void FrameTravel(bool deltaplane, bool swim)
    {
        float height = deltaplane ? GliderHeight : swim ? SwimHeight : FootHeight;
        transform.localPosition = new Vector3(0f, height - FootHeight, deltaplane ? -GliderPullBack : 0f);
    }

    public void IncreaseEffectCam()
    {
        _v = MathF.Min(1f, _v + 3f * Time.deltaTime);
        Apply();
    }

    public void DecreaseEffectCam()
    {
        _v = MathF.Max(0f, _v - 3f * Time.deltaTime);
        Apply();
    }

    void Apply() => ksCamera.fieldOfView = 60f + 10f * Mathf.Clamp01(_v);

    /// <summary>Shakes the camera for 0.1 seconds (every hit does).</summary>
    public void Shake() => ksCamera.GetComponent<CameraShake>()!.shakeDuration = 0.1f;
}

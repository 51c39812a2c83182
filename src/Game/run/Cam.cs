using Kestrin.Engine;

namespace Kestrin;

/// <summary>The camera rig: widens the field of view from 60 to 70 degrees while time is held.</summary>
public class Cam : KSBehaviour
{
    public Camera ksCamera = null!;
    float _v;

    /// <summary>Time-stop effect level, 0 to 1.</summary>
    public float effect => _v;

    protected override void Awake() => CamClear(this);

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

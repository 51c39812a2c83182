/*
 * Each frame of a shake sets the node to its rest position plus a fresh random offset, so offsets
 * never add up and the node ends exactly at rest.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>Shakes a node around its rest position while <see cref="shakeDuration"/> runs out.</summary>
public class CameraShake : KSBehaviour
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;
    public Vector3 originalPos;

    protected override void Awake()
    {
        if (camTransform is null) camTransform = transform;
    }

    /// <summary>
    /// Needs camTransform from Awake; the rest position is read only here, so Update overwrites any
    /// later move.
    /// </summary>
    protected override void OnEnable() => originalPos = camTransform!.localPosition;

    protected override void Update()
    {
        if (shakeDuration > 0f)
        {
            camTransform!.localPosition = originalPos + Rng.insideUnitSphere * shakeAmount;
            shakeDuration -= Time.deltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform!.localPosition = originalPos;
        }
    }
}

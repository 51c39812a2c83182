using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Makes held time read at a glance: while the player holds the world, the 3D scene eases to a cool, faded look
/// (the interface keeps its colours) and eases back when time runs again.
/// </summary>
public sealed class HeldTimeLook : KSBehaviour
{
    /// <summary>How much colour the scene keeps while time is held.</summary>
    public const float HeldSaturation = 0.35f;

    /// <summary>The cool cast of held time.</summary>
    public static readonly Color HeldTint = new(0.9f, 0.96f, 1.08f, 1f);

    const float EaseSpeed = 6f;

    /// <summary>0 while time runs, 1 once the held look is complete.</summary>
    public float amount { get; private set; }

    protected override void Update()
    {
        var player = PLAYER;
        bool held = player && player!.isPaused && GAME && GAME!.state == Game.States.Playing;
        float target = held ? 1f : 0f;
        if (amount == target) return;
        float step = EaseSpeed * Time.unscaledDeltaTime;
        amount = held ? MathF.Min(1f, amount + step) : MathF.Max(0f, amount - step);
        Apply(amount);
    }

    protected override void OnDisable()
    {
        amount = 0f;
        Apply(0f);
    }

    static void Apply(float t)
    {
        RenderSettings.sceneSaturation = 1f + (HeldSaturation - 1f) * t;
        RenderSettings.sceneTint = new Color(1f + (HeldTint.r - 1f) * t, 1f + (HeldTint.g - 1f) * t, 1f + (HeldTint.b - 1f) * t, 1f);
    }
}

namespace Kestrin.Engine;

public enum LightType
{
    Directional,
}

/// <summary>A light shining along its object's forward (+Z). The scene uses the first enabled one, unless <see cref="RenderSettings.sun"/> names another.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    [NonSerialized] internal int _registryIndex = -1;

    internal override void EngineEnable() => EngineSystems.Get<RenderSystem>().Add(this);
    internal override void EngineDisable() => EngineSystems.Get<RenderSystem>().Remove(this);
}

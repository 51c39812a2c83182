/*
 * Checks how renderers share materials and when they get their own copy, and how a material stores
 * values, falls back to its shader's defaults and counts its changes. Reading sharedMaterial
 * returns the object in use, while the first read of material replaces it with a private copy, so
 * merely reading that property changes the renderer. Tests build their renderers through Renderer
 * after an engine reset.
 */
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    public MaterialTests() => EngineRuntime.Reset();

    static MeshRenderer Renderer(Material m)
    {
        var r = new GameObject("R").AddComponent<MeshRenderer>();
        r.mesh = Primitives.GetMesh(PrimitiveType.Cube);
        r.sharedMaterial = m;
        return r;
    }

    [Fact]
    public void ChangingASharedMaterialChangesItForEveryRenderer()
    {
        var shared = Material.CreateLit(Color.white);
        var a = Renderer(shared);
        var b = Renderer(shared);
        a.sharedMaterial!.color = Color.green;
        Assert.Equal(Color.green, b.sharedMaterial!.color);
    }

    [Fact]
    public void MaterialGivesTheRendererItsOwnCopyOnce()
    {
        var shared = Material.CreateLit(Color.white);
        var a = Renderer(shared);
        var b = Renderer(shared);
        var own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        // The copy takes the shared one's place in the renderer, so from here on both properties
        // return the same object.
        Assert.Same(own, a.sharedMaterial);
        own.color = Color.red;
        shared.color = Color.blue;
        Assert.Equal(Color.red, a.sharedMaterial!.color);
        Assert.Equal(Color.blue, b.sharedMaterial!.color);
    }

    [Fact]
    public void ACopiedObjectSharesTheOriginalsCopyUntilItAsksForItsOwn()
    {
        var a = Renderer(Material.CreateLit(Color.white));
        var own = a.material!;
        var clone = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        // Instantiating passes on the reference to the copy but not its ownership, so the clone's
        // first read of material below makes another one.
        Assert.Same(own, clone.sharedMaterial);
        var cloneOwn = clone.material!;
        Assert.NotSame(own, cloneOwn);
        Assert.Same(own, a.material);
    }

    [Fact]
    public void UnsetPropertiesReadTheShadersDefaults()
    {
        var sky = Material.CreateSky();
        // Nothing has been set on this material yet, so both values come from the shader's
        // defaults.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), sky.GetColor("_TintColor"));
        Assert.Equal(0f, sky.GetFloat("_Rotation"));
        Assert.True(sky.HasProperty("_Rotation"));
        Assert.False(sky.HasProperty("_Nothing"));
        sky.SetFloat("_Rotation", 30f);
        sky.SetColor("_TintColor", Color.red);
        Assert.Equal(30f, sky.GetFloat("_Rotation"));
        Assert.Equal(Color.red, sky.GetColor("_TintColor"));
        Assert.True(sky.HasProperty("_Custom") is false);
        // A property counts as present if the shader declares it or the material has a value for
        // it, so setting an undeclared name is enough to make it exist.
        sky.SetFloat("_Custom", 1f);
        Assert.True(sky.HasProperty("_Custom"));
    }

    [Fact]
    public void ACopyTakesValuesAndSettingsButNotLaterChanges()
    {
        var m = Material.CreateUnlit(Color.white, BlendMode.Additive);
        m.SetFloat("_Glow", 2f);
        m.doubleSided = true;
        var copy = new Material(m);
        Assert.Equal(BlendMode.Additive, copy.blendMode);
        Assert.True(copy.doubleSided);
        Assert.Equal(2f, copy.GetFloat("_Glow"));
        // Changed after copying, so white in the copy shows that the values are its own.
        m.color = Color.red;
        Assert.Equal(Color.white, copy.color);
    }

    [Fact]
    public void EveryValueChangeMovesTheRevisionAndARepeatedValueDoesNot()
    {
        var m = Material.CreateLit(Color.white);
        int r0 = m.revision;
        m.color = Color.red;
        int r1 = m.revision;
        // Setting the value it already has must leave the revision alone.
        m.color = Color.red;
        Assert.True(r1 > r0);
        Assert.Equal(r1, m.revision);
    }
}

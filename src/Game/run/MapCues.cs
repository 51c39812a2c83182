namespace Kestrin;

/// <summary>The level's prompts: each is shown while the runner's z lies from its <see cref="from"/> up to its <see cref="to"/>.</summary>
public class MapCues : KSBehaviour
{
    public float[] from = [];
    public float[] to = [];
    public string[] text = [];

    /// <summary>Its own creation step: no registry fill.</summary>
    protected override void Awake() { }

    /// <summary>The cue shown at runner z <paramref name="z"/>, or -1 for none.</summary>
    public int IndexAt(float z)
    {
        for (int i = 0; i < from.Length; i++)
            if (z >= from[i] && z < to[i]) return i;
        return -1;
    }
}

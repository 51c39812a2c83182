namespace Kestrin.Toolhouse;

public sealed partial class KSManager
{
    /// <summary>The sound manager; it registers itself when it is created.</summary>
    public SoundManager? soundManager { get; set; }

    /// <summary>The haptics manager; it registers itself when it is created.</summary>
    public VibrationManager? vibrationManager { get; set; }
}

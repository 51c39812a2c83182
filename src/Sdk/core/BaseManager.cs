using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>Base of every SDK manager: static access to the hub and the quit/destroy handling they share.</summary>
public abstract class BaseManager : ScriptBehaviour
{
    /// <summary>The hub; written once by the hub when it is created.</summary>
    public static KSManager KSMANAGER = null!;

    /// <summary>Set when the application quits.</summary>
    [NonSerialized]
    public bool isQuitting;

    public KSManager ksManager
    {
        get => KSMANAGER;
        set => KSMANAGER = value;
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    /// <summary>Runs when the manager is destroyed during normal play (not at quit).</summary>
    protected virtual void OnDestroyNotQuitting() { }
}

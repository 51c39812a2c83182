using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>Start-up hook of the SDK, run by the host once before the first scene is loaded.</summary>
public static class KSBootstrapper
{
    /// <summary>Creates the hub from the "KSManager" template and keeps it across scene loads; does nothing when a hub exists.</summary>
    public static void ExecuteKSManager()
    {
        if (KSManager.instance != null) return;
        var template = Resources.Load<GameObject>(KSManagerTemplate.ResourceName) ?? KSManagerTemplate.Register();
        var hub = EngineObject.Instantiate(template);
        hub.name = template.name; // one hub: scripts and tools name it "KSManager", not "KSManager(Clone)"
        EngineObject.DontDestroyOnLoad(hub);
    }
}

using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>Start-up hook of the SDK, run by the host once before the first scene is loaded.</summary>
public static class KSBootstrapper
{
    static int s_readersAhead;

    /// <summary>Creates the hub from the "KSManager" template and keeps it across scene loads; does nothing when a hub exists.</summary>
    public static void ExecuteKSManager()
    {
        if (KSManager.instance != null) return;
        var template = Resources.Load<GameObject>(KSManagerTemplate.ResourceName) ?? KSManagerTemplate.Register();
        var hub = EngineObject.Instantiate(template);
        hub.name = template.name; // one hub: scripts and tools name it "KSManager", not "KSManager(Clone)"
        EngineObject.DontDestroyOnLoad(hub);
    }

    /// <summary>
    /// Sets up, on a worker, the JSON readers the hub uses when it starts (the configuration and the translation
    /// tables), so that <see cref="ExecuteKSManager"/> finds them ready instead of building their metadata on the
    /// thread that opens the first scene. It reads no file and logs nothing: what the hub reads and says is the
    /// same with it or without it. Once per process; later calls do nothing.
    /// </summary>
    public static void PrepareReadersAhead()
    {
        if (Interlocked.Exchange(ref s_readersAhead, 1) != 0) return;
        var worker = new Thread(PrepareReaders) { IsBackground = true, Name = "Toolhouse readers ahead" };
        worker.Start();
    }

    /// <summary>Each reader reads a small document once; the results are dropped.</summary>
    internal static void PrepareReaders()
    {
        Json.TryFromJson("{\"gameKsId\":\"\"}", KSConfigJson.Default.KSConfig, out _, out _);
        Json.TryFromJson("{\"Play\":\"Play\"}", I18nTableJson.Default.DictionaryStringString, out _, out _);
    }
}

using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>Start-up hook of the SDK, run by the host once before the first scene is loaded.</summary>
public static class KSBootstrapper
{
    static int s_prepared;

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
    /// Sets up, on a worker, what the hub and its first frame use for the first time in the process: the JSON
    /// readers of the configuration, the translation tables and the analytics outbox, the address parser, the
    /// hash behind the device identifier, the icon recipes, the processor facts sent with analytics and the
    /// thread pool requests are sent from. <see cref="ExecuteKSManager"/> and the first frame then find them ready instead of setting
    /// them up on the thread that opens the first scene. It reads no game file, logs nothing and keeps no result
    /// but the processor facts, which are the device's own: what the hub reads, says and sends is the same with it
    /// or without it. Once per process; later calls do nothing.
    /// </summary>
    public static void PrepareAhead()
    {
        if (Interlocked.Exchange(ref s_prepared, 1) != 0) return;
        var worker = new Thread(Prepare) { IsBackground = true, Name = "Toolhouse prepared ahead" };
        worker.Start();
    }

    /// <summary>
    /// The shipped configuration file's text, so that its reading takes the same paths as the hub's will (enum
    /// names, lists); a small document when it cannot be read. Never logs: the hub reports what it reads.
    /// </summary>
    static string ShippedConfigurationText()
    {
        try
        {
            var file = Path.Combine(Resources.contentRoot, KSConfig.FileName);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "{\"gameKsId\":\"\"}";
    }

    /// <summary>Each part is used once; the results are dropped.</summary>
    internal static void Prepare()
    {
        ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
        Json.TryFromJson(ShippedConfigurationText(), ToolhouseJson.Default.KSConfig, out _, out _);
        Json.TryFromJson("{\"Play\":\"Play\"}", ToolhouseJson.Default.DictionaryStringString, out _, out _);
        using (var outbox = System.Text.Json.JsonDocument.Parse("{\"sessions\":[{\"key\":\"k\",\"document\":\"{}\"}]}"))
            _ = outbox.RootElement.GetProperty("sessions").GetArrayLength();
        _ = Uri.TryCreate("https://prepared.invalid/v6/analytics/session", UriKind.Absolute, out _);
        _ = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("prepared"u8), 0, 16);
        // The icon recipes, which the game's content registers just before the hub starts.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(IconSet).TypeHandle);
        _ = SystemInfo.processorType;
        _ = SystemInfo.processorFrequency;
    }
}

/*
 * Packs the SDK under a version made for this run, builds the sample game against that package,
 * and plays it headless against a local server to see its sessions arrive. The steps run in a
 * fixed order because each needs the output of the one before: the package in the feed, then the
 * sample's assemblies. Commands that finish go through Tool, which waits for them, while the
 * server is started directly since it has to keep running during play. Two finally blocks, one for
 * the package and its cache entry and one for the server, do the clean-up after a failed assertion
 * too.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Xml.Linq;

namespace Kestrin.Release.Tests;

/// <summary>
/// The SDK as another game picks it up: `dotnet pack src/Sdk` into the local feed samples/nuget.config names,
/// the sample game built from that package alone, then played headless against the local games API.
/// </summary>
public sealed class SdkPackageTests
{
    static readonly string Feed = Path.Combine(Tool.RepoRoot, "dist", "packages");
    static readonly string Sample = Path.Combine(Tool.RepoRoot, "samples", "HelloToolhouse");

    [Fact]
    public void The_sample_builds_from_the_packed_sdk_and_posts_its_sessions_to_the_local_games_api()
    {
        // A version of its own, so neither an earlier package in the feed nor one in the NuGet cache stands in for this one.
        var version = "2.16.0-test." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + "." + Environment.ProcessId;
        var package = Path.Combine(Feed, $"Kestrin.Toolhouse.{version}.nupkg");
        // NuGet unpacks under NUGET_PACKAGES when that is set, otherwise under the user's home; an
        // empty variable counts as unset. The id folder is in lower case because NuGet stores ids
        // that way, which matters on a case-sensitive file system. Ending the path in the version
        // limits the later delete to this run's copy.
        var cached = Path.Combine(Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } p ? p : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages"), "kestrin.toolhouse", version);
        try
        {
            var pack = Tool.Dotnet(["pack", "src/Sdk", "-c", "Release", "-o", Feed, $"-p:PackageVersion={version}", "-nologo", "-v:q", "-clp:ErrorsOnly"]);
            Assert.True(pack.exitCode == 0, pack.ToString());
            AssertPackageHoldsTheThreeAssemblies(package);

            var build = Tool.Dotnet(["build", Sample, $"-p:ToolhouseVersion={version}", "-nologo", "-v:q", "-clp:ErrorsOnly"]);
            Assert.True(build.exitCode == 0, build.ToString());
            // Restore records in project.assets.json what it resolved. The key holds the exact
            // version, so GetProperty throws if another one was chosen, and the type checks rule
            // out a build that took the SDK through a project reference.
            using (var assets = JsonDocument.Parse(File.ReadAllText(Path.Combine(Sample, "obj", "project.assets.json"))))
            {
                var library = assets.RootElement.GetProperty("libraries").GetProperty($"Kestrin.Toolhouse/{version}");
                Assert.Equal("package", library.GetProperty("type").GetString());
                Assert.DoesNotContain(assets.RootElement.GetProperty("libraries").EnumerateObject(), l => l.Value.GetProperty("type").GetString() == "project");
            }

            PlayAgainstTheLocalGamesApi();
        }
        finally
        {
            File.Delete(package);
            // The cache entry exists only once a restore has unpacked the package, and
            // Directory.Delete throws on a missing folder, so a run that failed before that point
            // needs the check.
            if (Directory.Exists(cached)) Directory.Delete(cached, recursive: true);
        }
    }

    static void AssertPackageHoldsTheThreeAssemblies(string package)
    {
        using var zip = ZipFile.OpenRead(package);
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var assembly in new[] { "Kestrin.Engine", "Kestrin.Platform", "Kestrin.Toolhouse" })
        {
            Assert.Contains($"lib/net10.0/{assembly}.dll", names);
            Assert.Contains($"lib/net10.0/{assembly}.xml", names);
        }
        using var nuspec = zip.GetEntry("Kestrin.Toolhouse.nuspec")!.Open();
        var ns = XNamespace.Get("http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd");
        // Nuspec elements belong to an XML namespace, so a search for plain "dependency" would
        // find nothing. Sorting makes the comparison independent of the order in the file, while
        // an extra or repeated id still fails it.
        var dependencies = XDocument.Load(nuspec).Descendants(ns + "dependency").Select(d => (string)d.Attribute("id")!).Order().ToArray();
        // The engine and platform travel inside the package; only the outside libraries are dependencies.
        Assert.Equal(["Jitter2", "Raylib-cs"], dependencies);
        var docs = zip.GetEntry("lib/net10.0/Kestrin.Toolhouse.xml")!;
        using var reader = new StreamReader(docs.Open());
        // "M:" marks a method in XML documentation ids. The text stops before any parameter list,
        // so the check does not depend on the parameters.
        Assert.Contains("M:Kestrin.Toolhouse.AdsManager.ShowInterstitial", reader.ReadToEnd());
    }

    /// <summary>Two presses of the sample's button: the first request is refused (the SDK's rule) and the second shows an advert; each posts a session.</summary>
    static void PlayAgainstTheLocalGamesApi()
    {
        int port = FreePort();
        var work = Tool.NewFolder("sample-run");
        var server = StartDevServer(port, Path.Combine(work, "sessions.db"));
        try
        {
            var data = Path.Combine(work, "data");
            Directory.CreateDirectory(data);
            var config = File.ReadAllText(Path.Combine(Sample, "content", "KSConfigData.json"))
                .Replace("http://127.0.0.1:3000/v", $"http://127.0.0.1:{port}/v", StringComparison.Ordinal);
            // Replace returns the text unchanged when nothing matches, so this catches a sample
            // configuration whose address no longer has the expected form, before the game runs
            // against the wrong port.
            Assert.Contains($":{port}/v", config);
            File.WriteAllText(Path.Combine(data, "KSConfigData.json"), config);
            var script = Path.Combine(work, "presses.json");
            File.WriteAllText(script, """
                [
                  { "do": "waitFor", "object": "Canvas/ShowAdvert" },
                  { "do": "wait", "seconds": 1.5 },
                  { "do": "press", "object": "Canvas/ShowAdvert" },
                  { "do": "wait", "seconds": 0.5 },
                  { "do": "press", "object": "Canvas/ShowAdvert" },
                  { "do": "wait", "seconds": 3 }
                ]
                """);
            // The build command names no configuration, so its output is under Debug even when the
            // tests themselves run in Release.
            var exe = Path.Combine(Sample, "bin", "Debug", "net10.0", "HelloToolhouse.dll");
            // Tool.Run removes variables whose value is null, so the game finds no display even on
            // a desktop machine. The advert settings shorten the delays to fit the waits in the
            // script.
            var run = Tool.Dotnet([exe, "--headless", "--input-script", script, "--data-dir", data], workingDirectory: work, environment: new Dictionary<string, string?>
            {
                ["DISPLAY"] = null,
                ["WAYLAND_DISPLAY"] = null,
                ["KESTRIN_AD_TEST_SETTINGS"] = """{"fillRate": 1, "initDelaySeconds": 0.1, "loadLatencySeconds": 0.1, "interstitialCloseDelaySeconds": 0.2, "autoCloseSeconds": 0.2}""",
            });
            Assert.True(run.exitCode == 0, run.ToString());
            var output = run.stdout + run.stderr;
            Assert.Contains("Configuration read from the data folder", output);
            Assert.Contains("[Hello] The interstitial is showing.", output);

            using var http = new HttpClient();
            // Asked after the game has exited and before the finally block stops the server. The
            // filter on game_key keeps the count to the sample's own sessions.
            var sessions = JsonDocument.Parse(http.GetStringAsync($"http://127.0.0.1:{port}/v6/analytics/sessions").Result).RootElement.EnumerateArray()
                .Where(s => s.GetProperty("game_key").GetString() == "hello-toolhouse").ToList();
            Assert.Equal(2, sessions.Count);
            Assert.All(sessions, s => Assert.Equal(1, s.GetProperty("session").GetProperty("nb_win").GetInt32()));
            Assert.Contains(sessions, s => s.GetProperty("session").GetProperty("ads_interstitial").GetArrayLength() > 0);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit();
            server.Dispose();
        }
    }

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port. It is known only after Start, and the
        // listener must stop again because the server binds the same port itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static System.Diagnostics.Process StartDevServer(int port, string database)
    {
        // The server is taken from the configuration the tests were built in: from
        // bin/Release/net10.0 the parent folder gives "Release".
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name; // bin/<configuration>/net10.0
        var dll = Path.Combine(Tool.RepoRoot, "tools", "DevServer", "bin", configuration, "net10.0", "Kestrin.DevServer.dll");
        Assert.True(File.Exists(dll), dll + " is not built");
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--db", database }) info.ArgumentList.Add(a);
        var server = System.Diagnostics.Process.Start(info)!;
        // The empty handlers, with the two Begin calls, keep draining the redirected pipes. Unread
        // output would fill a pipe's buffer and block the server in mid-run.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // Ready once it answers; bounded, so a server that never starts fails the test instead of hanging it.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 100; i++)
        {
            // Blocking on Result wraps a refused connection or a timeout in an AggregateException.
            // Both are expected while the server is starting, so the loop tries again.
            try
            {
                if (http.GetAsync($"http://127.0.0.1:{port}/v6/analytics/sessions").Result.IsSuccessStatusCode) return server;
            }
            catch (AggregateException) { }
            Assert.False(server.HasExited, "the local games API stopped at start-up");
            Thread.Sleep(200);
        }
        // The caller's try block begins only after this method has returned, so its finally cannot
        // stop this process; it has to be killed here before the throw.
        server.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the local games API did not answer within 20 s");
    }
}

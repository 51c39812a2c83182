using System.Runtime;

namespace Kestrin.App;

/// <summary>
/// The runtime's start-up profile in the data folder: each start records which methods had to be compiled while
/// it started (those not compiled ahead, such as collections of the game's own value types), and the next start
/// compiles them on spare processors before the threads that open the window and build the first scene reach
/// them. The file is rewritten by each start; a missing, unreadable or stale one only means nothing is compiled
/// ahead that time.
/// </summary>
internal static class StartupCodeProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string folder)
    {
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}

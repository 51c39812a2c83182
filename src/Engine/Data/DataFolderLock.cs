using System.Globalization;
using System.Text;

namespace Kestrin.Engine;

/// <summary>
/// Claims a data folder for one process, so two games never save over each other's progress. The claim is
/// an exclusive lock on the open handle of "kestrin.lock" in the folder (FileShare.None, a flock on Linux):
/// the system drops it when the process ends in any way, a kill -9 included, so a lock file left behind by
/// a dead game never blocks the next start. The file holds the owner's process id, for people only.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public enum Status
    {
        /// <summary>This process holds the folder until <see cref="Dispose"/>.</summary>
        Claimed,
        /// <summary>Another running process holds the folder.</summary>
        InUse,
        /// <summary>The folder cannot be created or written (a path under a plain file, a read-only or virtual file system).</summary>
        Unusable,
    }

    public const string FileName = "kestrin.lock";

    FileStream? _handle;

    public Status status { get; }

    /// <summary>The folder the claim is about, as a full path.</summary>
    public string folder { get; }

    /// <summary>One line for the log and the player: what happened to the claim.</summary>
    public string message { get; }

    DataFolderLock(Status status, string folder, string message, FileStream? handle)
    {
        this.status = status;
        this.folder = folder;
        this.message = message;
        _handle = handle;
    }

    public static DataFolderLock Claim(string folder)
    {
        string full = folder;
        try
        {
            full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Unusable(full, e);
        }
        var file = Path.Combine(full, FileName);
        FileStream? handle = null;
        try
        {
            // OpenOrCreate: a second process must not empty the owner's file before it finds the lock taken.
            handle = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            handle.SetLength(0);
            handle.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            handle.Flush();
            return new DataFolderLock(Status.Claimed, full, $"The data folder '{full}' is claimed by process {Environment.ProcessId}.", handle);
        }
        catch (IOException e) when (handle is null && IsHeldElsewhere(e))
        {
            return new DataFolderLock(Status.InUse, full,
                $"The data folder '{full}' is in use by another Kestrin game; close that game first (two games on one folder would overwrite each other's progress).", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle?.Dispose();
            return Unusable(full, e);
        }
    }

    static DataFolderLock Unusable(string folder, Exception e) =>
        new(Status.Unusable, folder, $"The data folder '{folder}' cannot be used ({e.Message}); choose a folder the game can write with --data-dir.", null);

    /// <summary>True for the error the runtime reports when another handle holds the lock.</summary>
    static bool IsHeldElsewhere(IOException e)
    {
        if (e.GetType() != typeof(IOException)) return false;
        int code = e.HResult & 0xFFFF;
        // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION; Unix: the errno of the refused flock
        // (EWOULDBLOCK, 11 on Linux, 35 on macOS).
        return OperatingSystem.IsWindows() ? code is 32 or 33 : code is 11 or 35;
    }

    /// <summary>Gives the folder up (the lock file stays; it holds no lock without an open handle).</summary>
    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}

using System.Security;

namespace NitroLaps.Engine.Store;

/// <summary>
/// Keeps a second copy of the game off a data folder that one is already using: each copy keeps its own cache
/// of the settings, so two would overwrite each other's coins. The lock is an OS lock on a file in the folder
/// (flock on Linux, a sharing lock on Windows), so it goes away with the process however it ends and a crash
/// never leaves a stale lock behind. The file itself stays; only the lock on it matters.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "nitrolaps.lock";

    readonly FileStream _file;

    DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>Absolute path of the locked folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// Locks <paramref name="dataDirectory"/>, creating it when missing; null when another process (or another
    /// lock in this one) holds it.
    /// </summary>
    /// <exception cref="DataFolderException">The folder or its lock file cannot be created or opened.</exception>
    public static DataFolderLock? TryAcquire(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var folder = Path.GetFullPath(dataDirectory);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is what takes the OS lock (flock LOCK_EX on Unix, a sharing lock on Windows).
            return new DataFolderLock(folder, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException
                                       or ArgumentException or SecurityException)
        {
            throw new DataFolderException(folder, $"Cannot use the data folder {folder}: {ex.Message}", ex);
        }
    }

    // .NET reports a refused lock as the system's own code: EWOULDBLOCK on Unix (11 on Linux, 35 on macOS and
    // the BSDs), a sharing or lock violation on Windows. Any other failure is the folder's fault.
    static bool IsHeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows()
            ? ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
            : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => _file.Dispose();
}

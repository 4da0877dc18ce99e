using System.Text;

namespace NitroLaps.Game.Content;

/// <summary>
/// Reads a configuration file named on the command line: only a regular file, only up to <see cref="MaxBytes"/>.
/// A device such as /dev/zero would otherwise be read forever and a named pipe would block the start until
/// something writes to it.
/// </summary>
public static class ConfigFile
{
    /// <summary>A configuration is a few kilobytes; anything near this is not one.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <exception cref="ContentException">The file is missing, not a regular file, too big, unreadable or not UTF-8.</exception>
    public static string ReadText(string path)
    {
        if (Directory.Exists(path))
            throw new ContentException(path, "", "is a directory, not a configuration file");
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new ContentException(path, "", "does not exist");
        // Pipes, sockets and devices report no size; opening a pipe would wait for a writer, so never open one.
        if (info.Length == 0)
            throw new ContentException(path, "", "is empty or not a regular file (a pipe or a device)");
        if (info.Length > MaxBytes)
            throw new ContentException(path, "", $"is {info.Length} bytes; a configuration file is at most {MaxBytes} bytes (1 MiB)");

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[MaxBytes + 1];
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            // It may have grown since it was measured.
            if (read > MaxBytes)
                throw new ContentException(path, "", $"is larger than {MaxBytes} bytes (1 MiB)");
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, read).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            throw new ContentException(path, "", "is not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", $"cannot be read: {e.Message}");
        }
    }
}

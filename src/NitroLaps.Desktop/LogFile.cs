/*
 * Keeps one log file open for the length of a run and puts a UTC time before each line. Instances
 * come from Open, which turns the expected file errors into a DataFolderException. From then on
 * Write and Dispose share one lock, so lines from several threads do not mix and a Write after
 * Dispose does nothing.
 */
using System.Globalization;
using System.Text;
using NitroLaps.Engine.Store;

namespace NitroLaps.Desktop;

/// <summary>Appends the run's log lines to nitrolaps.log in the data folder, and echoes them to stderr in development builds.</summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "nitrolaps.log";

    private readonly Lock _gate = new();
    private readonly StreamWriter _writer;
    private readonly TextWriter? _echo;
    private bool _disposed;

    private LogFile(StreamWriter writer, TextWriter? echo)
    {
        _writer = writer;
        _echo = echo;
    }

    public string? Path { get; private init; }

    /// <exception cref="DataFolderException">The folder or the log file cannot be written.</exception>
    public static LogFile Open(string folder, TextWriter? echo)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Append keeps the lines of earlier runs, and the sharing flags let others read, write
            // or delete the file while it is open.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            // AutoFlush pushes each line out at once, so the last lines before a crash are not
            // left in the writer's buffer.
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            return new LogFile(writer, echo) { Path = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException(folder, $"Cannot write to the data folder {folder}: {e.Message}", e);
        }
    }

    public void Write(string line)
    {
        var stamped = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + line;
        lock (_gate)
        {
            if (_disposed)
                return;
            try
            {
                _writer.WriteLine(stamped);
            }
            catch (IOException)
            {
                // A full disk must not take the game down; the line is lost.
            }
            // The echo gets the line without its time, and gets it even when the write to the file
            // failed.
            _echo?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            // Set before the writer is closed, so the log counts as closed even if the last flush
            // fails.
            _disposed = true;
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace NitroLaps.Desktop;

/// <summary>
/// Routes raylib's own messages into the run's log instead of stdout (which belongs to the reports):
/// warnings and errors always, information only in development builds.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Action<string>? _sink;
    private static bool _verbose;

    public static void Install(Action<string> sink, bool verbose)
    {
        _sink = sink;
        _verbose = verbose;
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var sink = _sink;
            if (sink is null)
                return;
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            // Glyphs taller than the requested size are normal for some scripts, and a missing audio device
            // gets its own single line from the audio output.
            if (message.StartsWith("FONT: Character", StringComparison.Ordinal)
                || message.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal))
                level = (int)TraceLogLevel.Info;
            if (level < (int)TraceLogLevel.Warning && !_verbose)
                return;
            var tag = level >= (int)TraceLogLevel.Error ? "error" : level == (int)TraceLogLevel.Warning ? "warn" : "dev";
            sink($"[{tag}] raylib: {message}");
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}

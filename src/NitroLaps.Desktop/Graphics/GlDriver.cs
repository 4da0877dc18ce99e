using System.Runtime.InteropServices;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// The two calls raylib does not expose: which OpenGL implementation is drawing, and flushing its queue.
/// Both come straight from the system's OpenGL library; without it the game draws as before and never flushes.
/// </summary>
internal static unsafe class GlDriver
{
    private const uint GlRenderer = 0x1F01;

    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static bool _loaded;

    /// <summary>The renderer's name as the driver reports it ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "".</summary>
    public static string Renderer()
    {
        Load();
        if (_getString is null)
            return "";
        var text = _getString(GlRenderer);
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>Whether the pixels are made by the processor (Mesa's llvmpipe or softpipe, and the like).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>Hands what has been drawn so far to the driver, so its rasteriser threads start on it.</summary>
    public static void Flush()
    {
        Load();
        if (_flush is not null)
            _flush();
    }

    private static void Load()
    {
        if (_loaded)
            return;
        _loaded = true;
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var library))
                continue;
            if (NativeLibrary.TryGetExport(library, "glFlush", out var flush))
                _flush = (delegate* unmanaged<void>)flush;
            if (NativeLibrary.TryGetExport(library, "glGetString", out var getString))
                _getString = (delegate* unmanaged<uint, byte*>)getString;
            return;
        }
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];
}

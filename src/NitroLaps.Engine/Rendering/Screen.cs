using System.Numerics;

namespace NitroLaps.Engine.Rendering;

/// <summary>
/// Size of the picture a host draws into, in pixels, and where the UI's 1280×720 reference space sits in it:
/// scaled uniformly to fit and centred. Headless hosts keep the reference size.
/// </summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = Screen.ReferenceWidth;
    public int Height { get; private set; } = Screen.ReferenceHeight;

    /// <summary>Reference pixels to screen pixels.</summary>
    public float UIScale => Math.Min(Width / (float)Screen.ReferenceWidth, Height / (float)Screen.ReferenceHeight);

    /// <summary>Screen position (top-left origin) of the reference space's top-left corner.</summary>
    public Vector2 UIOffset
    {
        get
        {
            var s = UIScale;
            return new Vector2((Width - Screen.ReferenceWidth * s) * 0.5f, (Height - Screen.ReferenceHeight * s) * 0.5f);
        }
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(width, 1);
        Height = Math.Max(height, 1);
    }

    /// <summary>Screen pixel (top-left origin, y down) to the UI's reference space.</summary>
    public Vector2 ScreenToUI(Vector2 screen) => (screen - UIOffset) / UIScale;

    /// <summary>UI reference position to screen pixel (top-left origin, y down).</summary>
    public Vector2 UIToScreen(Vector2 ui) => ui * UIScale + UIOffset;
}

/// <summary>Static facade over the current host's screen.</summary>
public static class Screen
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    private static readonly HostSlot<ScreenState> States = new(() => new ScreenState());

    public static ScreenState Of(EngineHost host) => States[host];

    public static int width => Of(EngineHost.Current).Width;
    public static int height => Of(EngineHost.Current).Height;
}

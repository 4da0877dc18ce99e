/*
 * Holds a scene's fog, sky and ambient values as plain mutable properties, with defaults set at
 * construction. Their colours use an immutable float colour type that is built from floats, bytes
 * or hex text, blended per channel, and converted to a Vector4. Channels are stored as given, with
 * no clamping to 0..1.
 */
using System.Numerics;

namespace NitroLaps.Engine.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>Per-scene look: fog, sky and ambient light.</summary>
public sealed class RenderSettings
{
    public bool fog { get; set; }
    public FogMode fogMode { get; set; } = FogMode.Linear;
    public Color fogColor { get; set; } = new(0.7f, 0.75f, 0.8f);
    public float fogStartDistance { get; set; } = 50f;
    public float fogEndDistance { get; set; } = 400f;
    public float fogDensity { get; set; } = 0.01f;
    public Material? skybox { get; set; }
    public Color ambientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>Sky colours from the horizon to the zenith, used when no sky material is set.</summary>
    public Color skyHorizon { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color skyZenith { get; set; } = new(0.3f, 0.5f, 0.85f);
}

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>
    /// Dividing by 255f rather than 255 keeps the fraction: 128 becomes about 0.502, where integer
    /// division would give 0.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        // Strips every leading '#', so text without one is accepted too.
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"'{hex}' is not a colour of the form #rrggbb or #rrggbbaa.");
        // Six digits carry no alpha, so they shift up a byte and gain an opaque one: ff8000
        // becomes ff8000ff, read below as 255, 128, 0, 255.
        if (h.Length == 6)
            v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Alpha blends too, and t is not clamped: from 0.2 to 0.6, t = 0.5 gives 0.4 and t = 2 gives
    /// 1.0.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public Vector4 ToVector4() => new(r, g, b, a);
}

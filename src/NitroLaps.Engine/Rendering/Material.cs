using System.Numerics;

namespace NitroLaps.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture, and whether lighting applies. Scrolling and turning
/// surfaces set named texture offsets and float properties; the host draws the main texture's offset and a
/// sky's "_Rotation" (degrees about the vertical axis).
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string Rotation = "_Rotation";

    private Dictionary<string, Vector2>? _offsets;
    private Dictionary<string, float>? _floats;

    public Material(string name = "material") => Name = name;

    public string Name { get; }
    public Color color { get; set; } = Color.White;
    public Texture? mainTexture { get; set; }

    /// <summary>Unlit surfaces (sky, glowing lights, UI in the world) ignore the scene's lights and fog.</summary>
    public bool Unlit { get; set; }

    /// <summary>How much the surface shines; 0 is matte.</summary>
    public float Gloss { get; set; }

    /// <summary>Shift of the main texture in texture widths; drawn by the host.</summary>
    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTex);
        set => SetTextureOffset(MainTex, value);
    }

    public void SetTextureOffset(string name, Vector2 offset) => (_offsets ??= new())[name] = offset;

    /// <summary>The offset last set for a texture name; zero when none was.</summary>
    public Vector2 GetTextureOffset(string name) =>
        _offsets is not null && _offsets.TryGetValue(name, out var offset) ? offset : Vector2.Zero;

    public void SetFloat(string name, float value) => (_floats ??= new())[name] = value;

    /// <summary>The value last set for a float property; 0 when none was.</summary>
    public float GetFloat(string name) => _floats is not null && _floats.TryGetValue(name, out var value) ? value : 0f;

    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name) { color = color, mainTexture = mainTexture, Unlit = Unlit, Gloss = Gloss };
        if (_offsets is not null)
            copy._offsets = new(_offsets);
        if (_floats is not null)
            copy._floats = new(_floats);
        return copy;
    }
}

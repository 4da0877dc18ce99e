namespace NitroLaps.Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional texture, and whether lighting applies.</summary>
public sealed class Material
{
    public Material(string name = "material") => Name = name;

    public string Name { get; }
    public Color color { get; set; } = Color.White;
    public Texture? mainTexture { get; set; }

    /// <summary>Unlit surfaces (sky, glowing lights, UI in the world) ignore the scene's lights and fog.</summary>
    public bool Unlit { get; set; }

    /// <summary>How much the surface shines; 0 is matte.</summary>
    public float Gloss { get; set; }

    public Material Clone(string? name = null) =>
        new(name ?? Name) { color = color, mainTexture = mainTexture, Unlit = Unlit, Gloss = Gloss };
}

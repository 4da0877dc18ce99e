using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Rendering;

public enum LightType
{
    /// <summary>Like the sun: parallel rays along the object's forward axis.</summary>
    Directional,

    /// <summary>Shines in every direction from the object's position, fading out at <see cref="Light.range"/>.</summary>
    Point,
}

/// <summary>A light. The host lights the scene with its brightest directional light and the nearest point lights.</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded to nothing.</summary>
    public float range { get; set; } = 10f;
}

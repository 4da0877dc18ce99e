using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race.Track;

/// <summary>How the land around a track is shaped.</summary>
public enum GroundKind
{
    /// <summary>Gentle grassy hills.</summary>
    Meadow,

    /// <summary>Sand floor between steep layered rock walls.</summary>
    Canyon,

    /// <summary>Dunes and grass falling away to the sea on one side.</summary>
    Coast,

    /// <summary>Snowfields rising to high peaks.</summary>
    Snow,
}

/// <summary>What stands around a track.</summary>
public enum SceneryKind
{
    Trees,
    RocksAndCacti,
    Palms,
    Pines,
}

/// <summary>The fog of an environment: linear from <see cref="Start"/> to <see cref="End"/> metres, or exponential by <see cref="Density"/>.</summary>
public readonly record struct EnvironmentFog(FogMode Mode, float Start, float End, float Density, Color Color)
{
    public static EnvironmentFog Linear(float start, float end, Color color) => new(FogMode.Linear, start, end, 0f, color);

    public static EnvironmentFog Exponential(float density, Color color) => new(FogMode.Exponential, 0f, 0f, density, color);
}

/// <summary>
/// The look of one of the four environments: fog, sky, ambient and sun, and the palette of the ground, verges,
/// barriers and scenery. The sky's horizon is the environment's fog colour, so distant land melts into the sky.
/// The race's fog settings (<see cref="env_start_meta"/>) apply the fog; <see cref="Apply"/> leaves it alone.
/// </summary>
public sealed record EnvironmentLook
{
    public required int Number { get; init; }
    public required string Name { get; init; }

    public required EnvironmentFog Fog { get; init; }

    public Color SkyHorizon => Fog.Color;

    public required Color SkyZenith { get; init; }
    public required Color Ambient { get; init; }

    /// <summary>Direction the sunlight travels (from the sun towards the ground), unit length.</summary>
    public required Vector3 SunDirection { get; init; }

    public required Color SunColor { get; init; }
    public float SunIntensity { get; init; } = 1f;

    public required GroundKind Ground { get; init; }
    public required SceneryKind Scenery { get; init; }

    public required Color GroundColor { get; init; }
    public required Color GroundAltColor { get; init; }

    /// <summary>Steep slopes and cliffs.</summary>
    public required Color RockColor { get; init; }

    /// <summary>Second rock colour, for layers in canyon walls and speckles elsewhere.</summary>
    public required Color RockAltColor { get; init; }

    public required Color VergeColor { get; init; }
    public required Color AsphaltColor { get; init; }
    public required Color BarrierColor { get; init; }
    public required Color BarrierStripeColor { get; init; }

    /// <summary>Foliage of trees, cacti, palms or pines.</summary>
    public required Color FoliageColor { get; init; }

    public required Color TrunkColor { get; init; }

    /// <summary>Sea colour where the land dips under the water (coast only).</summary>
    public Color? WaterColor { get; init; }

    private static readonly EnvironmentLook[] All =
    [
        new()
        {
            Number = 1,
            Name = "Countryside",
            Fog = EnvironmentFog.Linear(-7f, 129f, Color.FromBytes(150, 186, 205)),
            SkyZenith = Color.FromBytes(62, 118, 190),
            Ambient = Color.FromBytes(112, 124, 130),
            SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f)),
            SunColor = Color.FromBytes(255, 246, 226),
            SunIntensity = 1f,
            Ground = GroundKind.Meadow,
            Scenery = SceneryKind.Trees,
            GroundColor = Color.FromBytes(86, 138, 58),
            GroundAltColor = Color.FromBytes(122, 156, 64),
            RockColor = Color.FromBytes(120, 112, 100),
            RockAltColor = Color.FromBytes(96, 92, 84),
            VergeColor = Color.FromBytes(92, 142, 60),
            AsphaltColor = Color.FromBytes(255, 255, 255),
            BarrierColor = Color.FromBytes(235, 235, 235),
            BarrierStripeColor = Color.FromBytes(200, 30, 30),
            FoliageColor = Color.FromBytes(58, 112, 44),
            TrunkColor = Color.FromBytes(98, 70, 46),
        },
        new()
        {
            Number = 2,
            Name = "Desert canyon at dusk",
            Fog = EnvironmentFog.Exponential(0.01f, Color.FromBytes(87, 80, 67)),
            SkyZenith = Color.FromBytes(34, 36, 68),
            Ambient = Color.FromBytes(96, 78, 70),
            SunDirection = Vector3.Normalize(new Vector3(0.8f, -0.28f, -0.5f)),
            SunColor = Color.FromBytes(255, 168, 96),
            SunIntensity = 0.9f,
            Ground = GroundKind.Canyon,
            Scenery = SceneryKind.RocksAndCacti,
            GroundColor = Color.FromBytes(196, 150, 98),
            GroundAltColor = Color.FromBytes(180, 128, 82),
            RockColor = Color.FromBytes(168, 92, 58),
            RockAltColor = Color.FromBytes(206, 140, 92),
            VergeColor = Color.FromBytes(184, 140, 96),
            AsphaltColor = Color.FromBytes(236, 228, 220),
            BarrierColor = Color.FromBytes(214, 196, 168),
            BarrierStripeColor = Color.FromBytes(230, 140, 30),
            FoliageColor = Color.FromBytes(82, 122, 64),
            TrunkColor = Color.FromBytes(120, 90, 60),
        },
        new()
        {
            Number = 3,
            Name = "Sunset coast",
            Fog = EnvironmentFog.Linear(-7f, 129f, Color.FromBytes(219, 199, 207)),
            SkyZenith = Color.FromBytes(104, 112, 176),
            Ambient = Color.FromBytes(132, 116, 124),
            SunDirection = Vector3.Normalize(new Vector3(-0.7f, -0.32f, -0.62f)),
            SunColor = Color.FromBytes(255, 196, 160),
            SunIntensity = 0.95f,
            Ground = GroundKind.Coast,
            Scenery = SceneryKind.Palms,
            GroundColor = Color.FromBytes(110, 150, 70),
            GroundAltColor = Color.FromBytes(146, 162, 84),
            RockColor = Color.FromBytes(150, 130, 116),
            RockAltColor = Color.FromBytes(226, 204, 158),
            VergeColor = Color.FromBytes(222, 200, 150),
            AsphaltColor = Color.FromBytes(250, 244, 246),
            BarrierColor = Color.FromBytes(240, 240, 240),
            BarrierStripeColor = Color.FromBytes(30, 92, 190),
            FoliageColor = Color.FromBytes(62, 130, 56),
            TrunkColor = Color.FromBytes(140, 108, 72),
            WaterColor = Color.FromBytes(56, 110, 150),
        },
        new()
        {
            Number = 4,
            Name = "Snowy mountains",
            Fog = EnvironmentFog.Linear(-7f, 129f, Color.FromBytes(228, 228, 238)),
            SkyZenith = Color.FromBytes(120, 156, 212),
            Ambient = Color.FromBytes(150, 156, 172),
            SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.62f, 0.68f)),
            SunColor = Color.FromBytes(255, 252, 244),
            SunIntensity = 0.9f,
            Ground = GroundKind.Snow,
            Scenery = SceneryKind.Pines,
            GroundColor = Color.FromBytes(236, 240, 248),
            GroundAltColor = Color.FromBytes(214, 222, 236),
            RockColor = Color.FromBytes(104, 104, 112),
            RockAltColor = Color.FromBytes(132, 130, 138),
            VergeColor = Color.FromBytes(226, 232, 242),
            AsphaltColor = Color.FromBytes(232, 236, 244),
            BarrierColor = Color.FromBytes(232, 232, 232),
            BarrierStripeColor = Color.FromBytes(210, 36, 36),
            FoliageColor = Color.FromBytes(38, 78, 56),
            TrunkColor = Color.FromBytes(84, 62, 46),
        },
    ];

    /// <summary>Look of environment 1 to 4.</summary>
    public static EnvironmentLook For(int environment) =>
        environment is >= 1 and <= 4
            ? All[environment - 1]
            : throw new ArgumentOutOfRangeException(nameof(environment), environment, "Environments are numbered 1 to 4.");

    /// <summary>Sets the sky colours and ambient light; leaves fog (and any sky material) to the race's fog settings.</summary>
    public void Apply(RenderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.skyHorizon = SkyHorizon;
        settings.skyZenith = SkyZenith;
        settings.ambientLight = Ambient;
    }

    /// <summary>Adds the environment's sun: a directional light under <paramref name="parent"/>.</summary>
    public Light AddSun(GameObject parent)
    {
        var sun = TrackObjects.Child(parent, "Sun");
        sun.transform.localRotation = EulerMath.LookRotation(SunDirection, MathF.Abs(SunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = SunColor;
        light.intensity = SunIntensity;
        return light;
    }
}

using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race;

/// <summary>Sets the fog, sky and ambient light of the environment the level uses, at its first frame.</summary>
public class env_start_meta : Behaviour
{
    /// <summary>Sky materials, indexed by environment number.</summary>
    public List<Material?> skyboxes = new();

    /// <summary>Ambient colours, indexed by environment number.</summary>
    public List<Color> ambient_color = new();

    public int env_Number;

    private static readonly (FogMode Mode, float Start, float End, float Density, Color Colour)[] Table =
    {
        default,
        (FogMode.Linear, -7f, 129f, 0f, Color.FromBytes(150, 186, 205)),
        (FogMode.Exponential, 0f, 0f, 0.01f, Color.FromBytes(87, 80, 67)),
        (FogMode.Linear, -7f, 129f, 0f, Color.FromBytes(219, 199, 207)),
        (FogMode.Linear, -7f, 129f, 0f, Color.FromBytes(228, 228, 238)),
    };

    protected override void Start()
    {
        var level = Vehicle_LevelScript.Find();
        if (level is not null)
            env_Number = level.env_Num;
        var render = gameObject.scene.Render;
        if (env_Number < 1 || env_Number > 4)
        {
            render.fogDensity = 0.006f;
            return;
        }
        var row = Table[env_Number];
        render.fogMode = row.Mode;
        if (row.Mode == FogMode.Linear)
        {
            render.fogStartDistance = row.Start;
            render.fogEndDistance = row.End;
        }
        else
        {
            render.fogDensity = row.Density;
        }
        render.fogColor = row.Colour;
        if (env_Number < skyboxes.Count)
            render.skybox = skyboxes[env_Number];
        if (env_Number < ambient_color.Count)
            render.ambientLight = ambient_color[env_Number];
    }
}

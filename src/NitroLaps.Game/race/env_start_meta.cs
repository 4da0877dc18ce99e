using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Race.Track;

namespace NitroLaps.Game.Race;

/// <summary>Sets the fog, sky and ambient light of the environment the level uses, at its first frame.</summary>
public class env_start_meta : Behaviour
{
    /// <summary>Sky materials, indexed by environment number.</summary>
    public List<Material?> skyboxes = new();

    /// <summary>Ambient colours, indexed by environment number.</summary>
    public List<Color> ambient_color = new();

    public int env_Number;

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
        var fog = EnvironmentLook.For(env_Number).Fog;
        render.fogMode = fog.Mode;
        if (fog.Mode == FogMode.Linear)
        {
            render.fogStartDistance = fog.Start;
            render.fogEndDistance = fog.End;
        }
        else
        {
            render.fogDensity = fog.Density;
        }
        render.fogColor = fog.Color;
        if (env_Number < skyboxes.Count)
            render.skybox = skyboxes[env_Number];
        if (env_Number < ambient_color.Count)
            render.ambientLight = ambient_color[env_Number];
    }
}

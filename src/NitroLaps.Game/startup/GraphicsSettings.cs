using NitroLaps.Engine.Store;

namespace NitroLaps.Game.Startup;

/// <summary>How the window pays for its frames: the stored 3D resolution and frame pacing, read by the desktop host.</summary>
public static class GraphicsSettings
{
    /// <summary>Stored 0: the window picks the 3D resolution (today the full size).</summary>
    public const int AutoScale = 0;

    /// <summary>The choices of "render_scale" in the order the settings button steps through them.</summary>
    public static readonly IReadOnlyList<int> ScaleChoices = new[] { AutoScale, 50, 75, 100 };

    public const int Limiter = 0, VSync = 1, Unlimited = 2;

    /// <summary>The choices of "frame_limit" in the order the settings button steps through them.</summary>
    public static readonly IReadOnlyList<int> LimitChoices = new[] { Limiter, VSync, Unlimited };

    /// <summary>The stored scale; a value the game could not have written counts as the window's choice.</summary>
    public static int Scale(SettingsStore store)
    {
        var value = store.GetInt(PlayerData.render_scale, AutoScale);
        return ScaleChoices.Contains(value) ? value : AutoScale;
    }

    /// <summary>The stored pacing; an unknown value counts as the game's limiter.</summary>
    public static int Limit(SettingsStore store)
    {
        var value = store.GetInt(PlayerData.frame_limit, Limiter);
        return LimitChoices.Contains(value) ? value : Limiter;
    }

    public static int Next(IReadOnlyList<int> choices, int current)
    {
        var at = -1;
        for (var i = 0; i < choices.Count; i++)
        {
            if (choices[i] == current)
                at = i;
        }
        return choices[(at + 1) % choices.Count];
    }

    public static string ScaleCaption(int scale) => scale == AutoScale ? "3D AUTO" : "3D " + scale + "%";

    public static string LimitCaption(int limit) => limit switch
    {
        VSync => "VSYNC",
        Unlimited => "NO LIMIT",
        _ => "LIMITER",
    };
}

using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Startup;

/// <summary>A label showing one of the player's stored counters (coins, stars, items); re-reads it on <see cref="show"/>.</summary>
public interface ICounterDisplay
{
    void show();
}

/// <summary>
/// Screens call this after any change of coins or items. It sits beside the counters rather than the labels,
/// so the startup, the menus and the HUD can all refresh without knowing each other.
/// </summary>
public static class CounterDisplays
{
    /// <summary>Refreshes every active counter display of the loaded scenes.</summary>
    public static void RefreshAll()
    {
        foreach (var display in GameObject.FindObjectsOfType<ICounterDisplay>())
            display.show();
    }
}

using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Testing;

/// <summary>What a player sees and presses, for tests that assert on panels and buttons.</summary>
public static class Ui
{
    /// <summary>The object is on screen: it and every parent are active.</summary>
    public static bool Shown(GameObject? o) => o is { activeInHierarchy: true };

    /// <summary>An object of this name or path exists and is on screen.</summary>
    public static bool Shown(string nameOrPath) => Shown(GameObject.Find(nameOrPath));

    /// <summary>Presses the first visible, interactable button with this caption; fails the test when there is none.</summary>
    public static void Press(EngineHost engine, string caption)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.UI.Press(caption))
            throw new MissingButtonException(caption);
    }
}

/// <summary>A test pressed a button that no visible, interactable button matches.</summary>
public sealed class MissingButtonException(string caption)
    : Exception($"No visible, interactable button reads '{caption}'.")
{
    public string Caption { get; } = caption;
}

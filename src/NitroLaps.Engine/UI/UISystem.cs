using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.UI;

/// <summary>The widget system of a host: pointer routing to buttons and sliders. (Filled in with the widget model.)</summary>
public sealed class UISystem
{
    private readonly EngineHost _host;

    internal UISystem(EngineHost host) => _host = host;

    internal void ProcessInput(InputState input)
    {
    }
}

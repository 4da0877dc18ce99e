using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Hud;

/// <summary>
/// While a race runs the arrow keys and Space steer the car, so they must not also move the button focus or
/// press a focused HUD button. Keyboard focus comes back when the race scene goes.
/// </summary>
public class SteeringKeysGuard : Behaviour
{
    protected override void OnEnable() => gameObject.Host.UI.NavigationEnabled = false;

    protected override void OnDisable() => gameObject.Host.UI.NavigationEnabled = true;
}

using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Scenes;

/// <summary>
/// Keyboard and gamepad shortcuts for buttons: a key (or pad button) presses the first of its buttons the player
/// can reach at that moment, as a click would, so a covered or hidden button never reacts. One key press presses
/// at most one button, even when that press brings another of its buttons into reach (pause, then resume).
/// </summary>
public sealed class ButtonKeys : Behaviour
{
    private readonly List<(Key Key, PadButton? Pad, Button[] Buttons)> _bindings = new();

    /// <summary>Binds a key and, optionally, a gamepad button to buttons, tried in the order given.</summary>
    public ButtonKeys Bind(Key key, PadButton? pad, params Button[] buttons)
    {
        _bindings.Add((key, pad, buttons));
        return this;
    }

    protected override void Update()
    {
        var ui = gameObject.Host.UI;
        foreach (var (key, pad, buttons) in _bindings)
        {
            if (!Input.GetKeyDown(key) && !(pad is { } p && Input.GetPadDown(p)))
                continue;
            foreach (var button in buttons)
            {
                if (button.Alive && ui.IsReachable(button))
                {
                    button.Click();
                    break;
                }
            }
        }
    }
}

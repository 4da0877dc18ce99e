using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Hud;

/// <summary>The big number of the start countdown; the countdown animation tells it what to show.</summary>
public class CountdownDisplay : Behaviour
{
    public Text? label;

    public void show_text(string text)
    {
        if (label is not null)
            label.text = text;
    }
}

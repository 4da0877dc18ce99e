using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Menus;

/// <summary>Removes its object a set time of game time after it appears (one-off effects).</summary>
public class destroy_after : Behaviour
{
    public float seconds = 1.5f;

    protected override void Start() => Destroy(gameObject, seconds);
}

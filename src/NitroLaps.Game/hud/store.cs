using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Hud;

/// <summary>
/// The old on-screen store of the HUD object. Its drawing is switched off for good (nothing sets
/// <see cref="is_store_selected"/>); what remains is one more reload of the item counts on its first frame.
/// </summary>
public class store : Behaviour
{
    public bool is_store_selected;

    protected override void Start() => gameObject.SendMessage(Messages.refresh_values);
}

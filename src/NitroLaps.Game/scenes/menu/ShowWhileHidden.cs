using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>
/// Keeps some objects shown only while this panel is hidden: the menu's painted backdrop gives way to the 3D
/// showroom while the car panels are up.
/// </summary>
public sealed class ShowWhileHidden : Behaviour
{
    public List<GameObject> targets = new();

    protected override void OnEnable() => Set(false);

    protected override void OnDisable() => Set(true);

    private void Set(bool shown)
    {
        foreach (var t in targets)
        {
            if (t.Alive)
                t.SetActive(shown);
        }
    }
}

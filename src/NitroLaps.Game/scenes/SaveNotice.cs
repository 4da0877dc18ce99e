using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Hud;

namespace NitroLaps.Game.Scenes;

/// <summary>The unsaved-progress notice along the bottom of a screen, above every panel.</summary>
public static class SaveNotice
{
    /// <summary>Adds the notice to <paramref name="canvas"/>; call it last so it draws over the panels.</summary>
    public static SaveProblemNotice Place(GameObject canvas)
    {
        var holder = UiKit.Node(canvas, "save problem notice", 200, 658, 880, 50);
        var plate = UiKit.Node(holder, "save problem plate", 0, 0, 880, 50);
        UiKit.Panel(plate, "save problem back", 0, 0, 880, 50, Color.FromHex("#c23a2bf2"), corner: 20).raycastTarget = false;
        var text = UiKit.Label(plate, "", 16, 0, 848, 50, 19, UiKit.Ink, bold: true, name: "save problem text", translate: false);
        text.raycastTarget = false;
        plate.SetActive(false);
        return holder.AddComponent(new SaveProblemNotice { plate = plate, message = text });
    }
}

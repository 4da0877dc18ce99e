using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Scenes;

/// <summary>The loading screen shared by the menus and the race: title, dots, percentage and a bar with its marker.</summary>
public static class LoadingPanel
{
    public static loading_text Build(GameObject canvas)
    {
        var panel = UiKit.Fill(canvas, "loading panel");
        panel.AddComponent(new Image { texture = UiKit.Gradient(UiKit.Night, UiKit.Dusk) });
        UiKit.Title(panel, y: 150, size: 90);
        UiKit.Label(panel, "LOADING", 500, 420, 220, 50, 30, UiKit.Ink, TextAnchor.MiddleRight, bold: true, name: "loading caption");
        var dots = UiKit.Label(panel, ".", 722, 420, 80, 50, 30, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "loading dots", translate: false);
        var percent = UiKit.Label(panel, "0%", 540, 540, 200, 40, 24, UiKit.Gold, bold: true, name: "loading percentage", translate: false);

        // The bar spans the screen width, so the marker's centre-based position lands on the bar's fill edge.
        UiKit.Panel(panel, "loading track", 0, 496, 1280, 24, UiKit.Quiet).raycastTarget = false;
        var bar = UiKit.Panel(panel, "loading bar", 0, 496, 1280, 24, UiKit.Accent);
        bar.raycastTarget = false;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        var bullet = UiKit.Panel(panel, "loading marker", 626, 494, 28, 28, UiKit.Gold, corner: 14).gameObject;
        bullet.GetComponent<Image>()!.raycastTarget = false;

        var loading = panel.AddComponent(new loading_text
        {
            loading_string = dots,
            percentage_loaded = percent,
            loading_bar = bar,
            bullet = bullet,
        });
        panel.SetActive(false);
        return loading;
    }
}

/*
 * Builds the loading screen under a given canvas and draws the pictures of its turning wheel in
 * code. Build lays out the widgets, hands the ones that change to a loading_text component on the
 * panel, and returns that component with the panel switched off, so a caller reaches the panel
 * through its gameObject and activates it to show it. WheelPictures makes the frames that
 * LoadingAnim receives, and Build takes the first of them as the wheel's opening picture.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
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
        // The marker is 28 wide, so 626 puts its centre at 640, the middle of the 1280 bar, and
        // 494 + 14 = 508 matches the track's middle, 496 + 12.
        var bullet = UiKit.Panel(panel, "loading marker", 626, 494, 28, 28, UiKit.Gold, corner: 14).gameObject;
        bullet.GetComponent<Image>()!.raycastTarget = false;

        var wheel = UiKit.Node(panel, "loading wheel", 424, 417, 56, 56);
        var spinner = new LoadingAnim();
        // The list has to be filled before ImagesLoading[0] is read below; an empty list would
        // throw there.
        spinner.ImagesLoading.AddRange(WheelPictures());
        wheel.AddComponent(new Image { texture = spinner.ImagesLoading[0], raycastTarget = false });
        wheel.AddComponent(spinner);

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

    public const int WheelFrames = 4;

    /// <summary>A tyre with a gold quarter of its rim lit, one picture per quarter going round clockwise.</summary>
    public static List<Texture> WheelPictures(int size = 64)
    {
        var pictures = new List<Texture>();
        var centre = (size - 1) / 2f;
        for (var frame = 0; frame < WheelFrames; frame++)
        {
            var px = new byte[size * size * 4];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var dx = x - centre;
                    var dy = y - centre;
                    // Dividing by centre makes r 1 at the middle of each edge and about 1.41 in
                    // the corners, which therefore come out clear. The size must be above 1, or
                    // centre is 0.
                    var r = MathF.Sqrt(dx * dx + dy * dy) / centre;
                    // Quarter 0 is the top right; y grows downwards, so the angle runs clockwise on screen.
                    var quarter = (int)((MathF.Atan2(dy, dx) / MathF.Tau + 1.25f) * 4f) % 4;
                    // For a pixel up and right at 45 degrees Atan2 gives -1/8 of a turn, so (1.125
                    // × 4) = 4.5 is cut to 4 and 4 % 4 = 0; down and right gives 5.5, so quarter
                    // 1.
                    var c = r > 1f ? Color.Clear
                        : r > 0.72f ? (quarter == frame ? UiKit.Gold : UiKit.Quiet)
                        : r > 0.62f ? UiKit.Night
                        : r > 0.22f ? UiKit.SoftInk.WithAlpha(0.35f)
                        : UiKit.Accent;
                    var i = (y * size + x) * 4;
                    px[i] = (byte)(c.r * 255);
                    px[i + 1] = (byte)(c.g * 255);
                    px[i + 2] = (byte)(c.b * 255);
                    px[i + 3] = (byte)(c.a * 255);
                }
            }
            pictures.Add(new Texture(size, size, px, "loading wheel " + frame));
        }
        return pictures;
    }
}

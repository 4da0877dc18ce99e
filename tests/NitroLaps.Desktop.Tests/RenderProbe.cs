using System.Diagnostics;
using System.Numerics;
using System.Text;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Testing;
using SkiaSharp;

namespace NitroLaps.Desktop.Tests;

/// <summary>
/// Entry point of this assembly when run as a program: the real desktop host with the probe scene added,
/// so the window tests can check the 3D path without the game shipping test content.
/// </summary>
public static class ProbeProgram
{
    public const string Switch = "--render-probe";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != Switch)
        {
            Console.Error.WriteLine($"This is the desktop test assembly; run it as a program with {Switch} followed by the game's options.");
            return 2;
        }
        return DesktopProgram.Run(args[1..], Console.Out, Console.Error, ProbeScene.Register);
    }

    public static ProcessRun Run(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(typeof(ProbeProgram).Assembly.Location);
        start.ArgumentList.Add(Switch);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The probe did not exit in time.");
        }
        process.WaitForExit();
        return new ProcessRun(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Moves its swatch at 1 s of game time and turns it blue at 2 s.</summary>
public sealed class KeptSwatch : Behaviour
{
    public static readonly Vector2 First = new(100, 100);
    public static readonly Vector2 Second = new(400, 100);

    protected override void Update()
    {
        if (Time.GameTime >= 1f)
            GetComponent<RectTransform>()!.SetRect(Second.X, Second.Y, 80, 80);
        if (Time.GameTime >= 2f)
            GetComponent<Image>()!.color = ProbeScene.Blue;
    }
}

/// <summary>
/// A scene whose picture is known in advance: a camera at the origin looking along +Z (60° field of view,
/// 16:9) with unlit boxes of pure colours where the assertions look.
/// </summary>
public static class ProbeScene
{
    public const string Name = "render-probe";
    public const int MinimapLayer = 20;

    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 1, 0);
    public static readonly Color Magenta = new(1, 0, 1);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Orange = new(1, 0.5f, 0);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color FogColour = new(0.2f, 0.8f, 0.3f);
    public static readonly Color Ambient = new(0.3f, 0.3f, 0.3f);

    /// <summary>A scene that asks at once for one whose build fails on a content fault, as a broken cars.json would.</summary>
    public const string BrokenNextName = "render-probe-broken-next";

    public static void Register(EngineHost host)
    {
        host.Scenes.Register(Name, Build);
        host.Scenes.Register("render-probe-broken", _ =>
            throw new NitroLaps.Game.Content.ContentException("content/cars.json", "cars[1].price", "must be above the previous car's 0"));
        host.Scenes.Register(BrokenNextName, _ => host.Scenes.LoadAsync("render-probe-broken"));
        host.Scenes.Register(KeptName, _ => BuildKept());
    }

    /// <summary>
    /// A menu-like screen the window keeps the picture of: an opaque backdrop over the whole window and a swatch
    /// that holds still, moves at 1 s and turns blue at 2 s (<see cref="KeptSwatch"/>).
    /// </summary>
    public const string KeptName = "render-probe-kept";

    public static readonly Color Backdrop = new(0.2f, 0.2f, 0.2f);

    private static void BuildKept()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var backdrop = new GameObject("backdrop");
        backdrop.transform.SetParent(canvas.transform, false);
        backdrop.AddComponent<RectTransform>().SetRect(0, 0, 1280, 720);
        backdrop.AddComponent<Image>().color = Backdrop;
        var swatch = new GameObject("swatch");
        swatch.transform.SetParent(canvas.transform, false);
        swatch.AddComponent<RectTransform>().SetRect(KeptSwatch.First.X, KeptSwatch.First.Y, 80, 80);
        swatch.AddComponent<Image>().color = Red;
        swatch.AddComponent<KeptSwatch>();
    }

    /// <summary>Window pixel (top-left origin) where the main camera shows a world point.</summary>
    public static Vector2 Pixel(Vector3 world)
    {
        var tanY = MathF.Tan(MathF.PI / 6f);
        var aspect = 1280f / 720f;
        return new Vector2(640f + world.X / world.Z / (tanY * aspect) * 640f, 360f - world.Y / world.Z / tanY * 360f);
    }

    public static readonly Vector3 RedAt = new(3, 0, 10);
    public static readonly Vector3 BlueAt = new(-3, 0, 10);
    public static readonly Vector3 MirroredAt = new(0, -2, 10);
    public static readonly Vector3 AwayAt = new(0, 2, 10);
    public static readonly Vector3 FacingAt = new(3, 2, 10);
    public static readonly Vector3 LitAt = new(-3, 2, 10);
    public static readonly Vector3 FoggedAt = new(-6, -3, 60);

    /// <summary>A quad against the sky, its picture opaque magenta on the left and clear on the right (a rank badge's corners).</summary>
    public static readonly Vector3 CutOutAt = new(0, 5, 10);

    /// <summary>
    /// Ground 8 m under the eye, 400 m a side and fine enough to be cut into tiles; turned half round under its
    /// parent, so a tile kept or culled by its box in the mesh's own space instead of the world's shows.
    /// </summary>
    public static readonly Color Ground = new(0.6f, 0.4f, 0.2f);
    public static readonly Vector3[] GroundAt = [new(10, -8, 30), new(-60, -8, 120), new(20, -8, 250)];

    private static void Build(Scene scene)
    {
        var render = scene.Render;
        render.ambientLight = Ambient;
        render.fog = true;
        render.fogMode = FogMode.Linear;
        render.fogStartDistance = 30;
        render.fogEndDistance = 35;
        render.fogColor = FogColour;

        Solid("red", MeshBuilder.Box(new Vector3(1.5f, 1.5f, 1.5f)), Unlit(Red), RedAt);
        Solid("blue", MeshBuilder.Box(new Vector3(1.5f, 1.5f, 1.5f)), Unlit(Blue), BlueAt);
        // One-sided quads: the one showing its back to the camera must not be drawn.
        var facing = new MeshBuilder().AddQuad(new Vector3(-0.75f, -0.75f, 0), new Vector3(-0.75f, 0.75f, 0), new Vector3(0.75f, 0.75f, 0), new Vector3(0.75f, -0.75f, 0)).ToMesh();
        var away = new MeshBuilder().AddQuad(new Vector3(0.75f, -0.75f, 0), new Vector3(0.75f, 0.75f, 0), new Vector3(-0.75f, 0.75f, 0), new Vector3(-0.75f, -0.75f, 0)).ToMesh();
        // Mirrored in x it still faces the camera, and a negative scale must not turn it around.
        Solid("mirrored", facing, Unlit(Yellow), MirroredAt).transform.localScale = new Vector3(-1, 1, 1);
        Solid("facing", facing, Unlit(Magenta), FacingAt);
        Solid("away", away, Unlit(Green), AwayAt);
        // Lit from behind: its front only gets the ambient light.
        Solid("lit", MeshBuilder.Box(new Vector3(1.5f, 1.5f, 1.5f)), new Material("white"), LitAt);
        Solid("fogged", MeshBuilder.Box(new Vector3(6, 6, 6)), new Material("white"), FoggedAt);
        Solid("cut out", facing, new Material("half clear") { mainTexture = HalfClear(), Unlit = true }, CutOutAt);
        var groundMesh = new MeshBuilder().AddPlane(new Vector3(0, 0, -100), new Vector2(400, 400), 40, 40).ToMesh("ground");
        Solid("ground", groundMesh, Unlit(Ground), new Vector3(0, -8, 20)).transform.rotation = EulerMath.FromEuler(0, 180, 0);

        var sun = new GameObject("sun");
        sun.transform.rotation = EulerMath.FromEuler(0, 180, 0);
        sun.AddComponent<Light>();

        var main = new GameObject("main camera") { tag = Camera.MainCameraTag };
        var cam = main.AddComponent<Camera>();
        cam.cullingMask = ~((1 << MinimapLayer) | (1 << MapLayer));

        // Top-right minimap: looks down on a box only it can see, over a flat background.
        Solid("minimap-target", MeshBuilder.Box(new Vector3(2, 2, 2)), Unlit(Orange), new Vector3(100, 0, 0)).layer = MinimapLayer;
        var mapGo = new GameObject("minimap");
        mapGo.transform.position = new Vector3(100, 50, 0);
        mapGo.transform.rotation = EulerMath.FromEuler(90, 0, 0);
        var map = mapGo.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 5;
        map.rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        map.depth = 1;
        map.clearFlags = CameraClearFlags.SolidColor;
        map.backgroundColor = Cyan;
        map.cullingMask = 1 << MinimapLayer;

        BuildMap();

        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var swatch = new GameObject("swatch");
        swatch.transform.SetParent(canvas.transform, false);
        swatch.AddComponent<RectTransform>().SetRect(20, 620, 100, 80);
        swatch.AddComponent<Image>().color = Orange;
        var label = new GameObject("label");
        label.transform.SetParent(canvas.transform, false);
        label.AddComponent<RectTransform>().SetRect(150, 620, 240, 80);
        label.AddComponent<Image>().color = Color.White;
        var text = new GameObject("text");
        text.transform.SetParent(label.transform, false);
        text.AddComponent<RectTransform>().Stretch();
        var t = text.AddComponent<Text>();
        t.text = "Probe";
        t.fontSize = 48;
        t.color = Color.Black;
        t.alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>Layer of the flat map's ground: only the map camera pictures it.</summary>
    public const int MapLayer = 21;

    public static readonly Vector3 MapAt = new(-100, 50, 0);
    public const float MapDistance = 50f;
    public static readonly Rect MapRect = new(0f, 0.75f, 0.25f, 0.25f);
    public static readonly Vector3 MapRightAt = new(-80, 0, 0);
    public static readonly Vector3 MapUpAt = new(-100, 0, 15);
    public static readonly Vector3 MapMarkAt = new(-120, 4, 0);

    /// <summary>
    /// Top-left flat map: a camera looking straight down over two flat boxes (one to its right, one above it on
    /// the map) and a red mark left of them, over a blue background.
    /// </summary>
    private static void BuildMap()
    {
        Solid("map right", MeshBuilder.Box(new Vector3(10, 1, 10)), Unlit(Magenta), MapRightAt).layer = MapLayer;
        Solid("map up", MeshBuilder.Box(new Vector3(10, 1, 10)), Unlit(Yellow), MapUpAt).layer = MapLayer;
        var mark = new GameObject("map mark");
        mark.transform.position = MapMarkAt;
        mark.AddComponent(new MapMark { color = Red, radius = 3f, height = 6f });
        var hidden = new GameObject("hidden map mark");
        hidden.transform.position = MapAt with { Y = 0 };
        hidden.AddComponent(new MapMark { color = Green, radius = 3f });
        hidden.SetActive(false);

        var go = new GameObject("map");
        go.transform.position = MapAt;
        go.transform.rotation = EulerMath.FromEuler(90, 0, 0);
        var map = go.AddComponent<Camera>();
        map.fieldOfView = 60;
        map.rect = MapRect;
        map.depth = 1;
        map.clearFlags = CameraClearFlags.SolidColor;
        map.backgroundColor = Blue;
        map.cullingMask = 1 << MapLayer;
        go.AddComponent(new MapView { pictureDistance = MapDistance });
    }

    /// <summary>Window pixel (top-left origin) where the map shows a world point's ground.</summary>
    public static Vector2 MapPixel(Vector3 world)
    {
        var seen = 2f * MapDistance * MathF.Tan(MathF.PI / 6f);
        var width = MapRect.width * 1280f;
        var height = MapRect.height * 720f;
        var v = new Vector2(0.5f + (world.X - MapAt.X) / (seen * width / height), 0.5f + (world.Z - MapAt.Z) / seen);
        return new Vector2(MapRect.x * 1280f + v.X * width, 720f - (MapRect.y * 720f + v.Y * height));
    }

    private static Material Unlit(Color c) => new(c.ToString()) { color = c, Unlit = true };

    /// <summary>Eight pixels a side: the left half opaque magenta, the right half fully clear.</summary>
    private static Texture HalfClear()
    {
        var px = new byte[8 * 8 * 4];
        for (var i = 0; i < 64; i++)
        {
            if (i % 8 < 4)
                (px[4 * i], px[4 * i + 1], px[4 * i + 2], px[4 * i + 3]) = ((byte)255, (byte)0, (byte)255, (byte)255);
        }
        return new Texture(8, 8, px, "half clear");
    }

    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }
}

[Collection(WindowCollection.Name)]
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class RenderProbeTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void A_scene_that_cannot_be_built_ends_the_window_run_with_the_reason()
    {
        // The reason stays on screen until --quit-after, then the run ends with status 1 and says it on stderr.
        var run = ProbeProgram.Run(["--data-dir", _folder.File("data"), "--scene", ProbeScene.BrokenNextName, "--quit-after", "1"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("content/cars.json", run.Stderr);
        Assert.Contains("cars[1].price", run.Stderr);
    }

    [WindowFact]
    public void The_probe_scene_draws_as_the_engine_describes_it()
    {
        var shot = _folder.File("probe.png");
        var run = ProbeProgram.Run(["--data-dir", _folder.File("data"), "--scene", ProbeScene.Name,
            "--screenshot", shot, "--screenshot-at", "0.5", "--quit-after", "0.7"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);

        SKColor At(Vector2 p) => bitmap.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        void Is(Color expected, Vector2 p, string what)
        {
            var c = At(p);
            var e = GlColour(expected);
            Assert.True(Math.Abs(c.Red - e.Red) <= 12 && Math.Abs(c.Green - e.Green) <= 12 && Math.Abs(c.Blue - e.Blue) <= 12,
                $"{what}: expected {e} at {p}, found {c}.");
        }

        // +X is on the right of the picture, -X on the left.
        Is(ProbeScene.Red, ProbeScene.Pixel(ProbeScene.RedAt), "red box on the right");
        Is(ProbeScene.Blue, ProbeScene.Pixel(ProbeScene.BlueAt), "blue box on the left");
        Is(ProbeScene.Yellow, ProbeScene.Pixel(ProbeScene.MirroredAt), "mirrored quad facing the camera");
        Is(ProbeScene.Magenta, ProbeScene.Pixel(ProbeScene.FacingAt), "quad facing the camera");
        var behindAway = At(ProbeScene.Pixel(ProbeScene.AwayAt));
        Assert.False(behindAway.Green > 200 && behindAway.Red < 60, $"The quad facing away was drawn ({behindAway}).");
        Is(ProbeScene.Ambient, ProbeScene.Pixel(ProbeScene.LitAt), "box lit from behind shows only the ambient light");
        Is(ProbeScene.FogColour, ProbeScene.Pixel(ProbeScene.FoggedAt), "box beyond the fog");
        foreach (var ground in ProbeScene.GroundAt)
            Is(ProbeScene.Ground, ProbeScene.Pixel(ground), $"tiled ground at {ground}");

        // A picture's clear pixels show the sky behind, not the black under it.
        Is(ProbeScene.Magenta, ProbeScene.Pixel(ProbeScene.CutOutAt + new Vector3(-0.4f, 0, 0)), "opaque half of the cut-out quad");
        var clear = At(ProbeScene.Pixel(ProbeScene.CutOutAt + new Vector3(0.4f, 0, 0)));
        Assert.True(clear.Blue > clear.Red && clear.Blue > 60, $"The clear half of the cut-out quad shows {clear}, not the sky.");

        // Sky: bluer than it is red, and lighter towards the horizon.
        var top = At(new Vector2(640, 5));
        var horizon = At(new Vector2(640, 355));
        Assert.True(top.Blue > top.Red, $"Sky at the top is {top}.");
        Assert.True(horizon.Red + horizon.Green > top.Red + top.Green, $"Sky: top {top}, horizon {horizon}.");

        // Minimap: its own background, its own layer, in its corner.
        Is(ProbeScene.Cyan, new Vector2(970, 10), "minimap background");
        Is(ProbeScene.Orange, new Vector2(1120, 90), "minimap target");
        var belowMap = At(new Vector2(1120, 200));
        Assert.False(belowMap.Red > 240 && belowMap.Green is > 110 and < 145, "The minimap spilled out of its viewport.");

        // Flat map: its picture turned as the camera is (+x right, +z up), the mark over it, nothing hidden.
        Is(ProbeScene.Blue, new Vector2(10, 10), "map background");
        Is(ProbeScene.Magenta, ProbeScene.MapPixel(ProbeScene.MapRightAt), "map ground right of its centre");
        Is(ProbeScene.Yellow, ProbeScene.MapPixel(ProbeScene.MapUpAt), "map ground above its centre");
        Is(ProbeScene.Red, ProbeScene.MapPixel(ProbeScene.MapMarkAt), "map mark");
        Is(ProbeScene.Blue, ProbeScene.MapPixel(ProbeScene.MapAt), "map centre, under a hidden mark");
        Is(ProbeScene.Blue, ProbeScene.MapPixel(ProbeScene.MapMarkAt) + new Vector2(16, 0), "beside the map mark");

        // UI on top: a plain swatch and dark text on a white panel.
        Is(ProbeScene.Orange, new Vector2(70, 660), "UI swatch");
        var dark = 0;
        var light = 0;
        for (var y = 620; y < 700; y++)
        {
            for (var x = 150; x < 390; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red < 80 && c.Green < 80 && c.Blue < 80)
                    dark++;
                else if (c.Red > 230 && c.Green > 230 && c.Blue > 230)
                    light++;
            }
        }
        Assert.True(dark > 300, $"Only {dark} dark pixels: the text is missing.");
        Assert.True(light > dark, "The label panel is not white behind its text.");
    }

    [WindowTheory]
    [InlineData(0.8, "red", "backdrop")]   // held still since the start: shown from the kept picture
    [InlineData(2.6, "backdrop", "blue")]  // moved, then recoloured: both places drawn again
    public void A_kept_menu_picture_shows_every_change(double at, string first, string second)
    {
        var shot = _folder.File("kept.png");
        var run = ProbeProgram.Run(["--data-dir", _folder.File("data"), "--scene", ProbeScene.KeptName,
            "--screenshot", shot, "--screenshot-at", at.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--quit-after", (at + 0.2).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);

        void Is(string what, Vector2 corner)
        {
            var expected = GlColour(what switch { "red" => ProbeScene.Red, "blue" => ProbeScene.Blue, _ => ProbeScene.Backdrop });
            var c = bitmap.GetPixel((int)corner.X + 40, (int)corner.Y + 40);
            Assert.True(Math.Abs(c.Red - expected.Red) <= 2 && Math.Abs(c.Green - expected.Green) <= 2 && Math.Abs(c.Blue - expected.Blue) <= 2,
                $"At {at} s the swatch's place {corner} shows {c}, not {what} ({expected}).");
        }
        Is(first, KeptSwatch.First);
        Is(second, KeptSwatch.Second);
    }

    private static SKColor GlColour(Color c) => new((byte)Math.Round(c.r * 255), (byte)Math.Round(c.g * 255), (byte)Math.Round(c.b * 255));
}

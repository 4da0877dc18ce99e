/*
 * Builds a scene in code that puts many renderer features side by side: vertex colours, a texture,
 * transparency, fog, lights, mirrored scale and a second camera. Register hands Build to the
 * host's scene registry under Name. Build fills the scene mostly through Add, which makes one
 * object with a mesh and a material. The minimap callbacks hold on to the scene and go on changing
 * its fog setting after Build has returned.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Desktop;

// TEMPORARY visual check scene; delete before handing over.
internal static class TempRenderDemo
{
    public const string Name = "__render-demo";

    public static void Register(EngineHost host) => host.Scenes.Register(Name, Build);

    /// <summary>
    /// Rotation and scale are nullable because Identity and One cannot be default parameter values.
    /// No scene is passed in, so the code relies on the engine to attach a new GameObject to the
    /// right one.
    /// </summary>
    private static GameObject Add(string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.rotation = rot ?? Quaternion.Identity;
        go.transform.localScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = mat;
        return go;
    }

    private static void Build(Scene scene)
    {
        var r = scene.Render;
        // Only the exact value 0 turns fog off; an unset variable, or a word such as false, leaves
        // it on.
        r.fog = Environment.GetEnvironmentVariable("DEMO_FOG") != "0";
        r.fogMode = FogMode.Linear;
        // With linear fog between 30 and 140, something 85 away is half fogged.
        r.fogStartDistance = 30;
        r.fogEndDistance = 140;
        r.fogColor = new Color(0.75f, 0.85f, 0.95f);

        // Sets no colour of its own, and is used for the meshes that carry vertex colours: ground,
        // kerbs and cars.
        var white = new Material("white");
        var red = new Material("red") { color = new Color(0.9f, 0.15f, 0.1f), Gloss = 0.6f };
        var green = new Material("green") { color = new Color(0.1f, 0.8f, 0.2f) };
        var blue = new Material("blue") { color = new Color(0.15f, 0.3f, 0.95f) };
        var glass = new Material("glass") { color = new Color(0.6f, 0.9f, 1f, 0.4f) };
        var glow = new Material("glow") { color = new Color(1f, 0.9f, 0.2f), Unlit = true };

        // Ground: checker by vertex colours.
        var gb = new MeshBuilder();
        // Tiles are 10 wide with their centre at +5, so x = -10 covers -100 to -90 and the whole
        // ground spans -100 to 100. The parity test also holds for negative sums, as -1 & 1 is 1.
        for (var x = -10; x < 10; x++)
            for (var z = -10; z < 10; z++)
                gb.AddPlane(new Vector3(x * 10 + 5, 0, z * 10 + 5), new Vector2(10, 10), color: ((x + z) & 1) == 0 ? new Color(0.35f, 0.6f, 0.3f) : new Color(0.3f, 0.5f, 0.25f));
        Add("ground", gb.ToMesh("ground"), white, Vector3.Zero);

        // Road loop with kerbs (sweep) and a texture.
        var path = new List<Vector3>();
        // Stops one step short of the full turn: closed: true joins the last point to the first,
        // and a repeated point would add a segment of no length.
        for (var i = 0; i < 64; i++)
        {
            var a = MathF.Tau * i / 64;
            // An ellipse around (0, 20), reaching 40 along x and 25 along z. The height of 0.02
            // keeps the road from flickering against the ground at 0.
            path.Add(new Vector3(MathF.Cos(a) * 40, 0.02f, MathF.Sin(a) * 25 + 20));
        }
        var px = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // Four bytes per pixel, row by row: x = 1, y = 1 starts at byte 260.
                var i = (y * 64 + x) * 4;
                // Columns 31 to 33, in half of the rows only, so the texture repeated along the
                // road gives a dashed line. The lower blue value below makes it yellow.
                var stripe = x is > 30 and < 34 && y < 32;
                var edge = x < 3 || x > 60;
                byte v = (byte)(stripe || edge ? 240 : 70);
                px[i] = v; px[i + 1] = v; px[i + 2] = (byte)(stripe ? 60 : v); px[i + 3] = 255;
            }
        var roadTex = new Texture(64, 64, px, "road");
        var road = new MeshBuilder().AddStrip(path.ToArray(), 8f, closed: true, uvLength: 8f).ToMesh("road");
        Add("road", road, new Material("road") { mainTexture = roadTex }, Vector3.Zero);
        var kerb = new MeshBuilder { Color = new Color(0.9f, 0.9f, 0.9f) };
        // The profile starts at 4, half the road's width of 8, so the kerb meets the road's edge.
        kerb.AddSweep(path.ToArray(), [new(4f, 0f), new(4f, 0.3f), new(4.6f, 0.3f), new(4.6f, 0f)], closed: true);
        kerb.Color = new Color(0.85f, 0.1f, 0.1f);
        // Listed from the outer edge inwards so that both profiles run the same way round.
        // Negating the first one point by point would reverse the order and turn the faces.
        kerb.AddSweep(path.ToArray(), [new(-4.6f, 0f), new(-4.6f, 0.3f), new(-4f, 0.3f), new(-4f, 0f)], closed: true);
        Add("kerbs", kerb.ToMesh("kerbs"), white, Vector3.Zero);

        // Axis markers: +X red, +Y green, +Z blue.
        Add("x+", MeshBuilder.Box(new Vector3(2, 1, 1)), red, new Vector3(6, 0.5f, 0));
        Add("y+", MeshBuilder.Box(new Vector3(1, 2, 1)), green, new Vector3(0, 3, 0));
        Add("z+", MeshBuilder.Box(new Vector3(1, 1, 2)), blue, new Vector3(0, 0.5f, 6));

        // A car: body + cabin + wheels, merged.
        var body = MeshBuilder.Box(new Vector3(1.8f, 0.6f, 4f), new Color(0.95f, 0.6f, 0.1f));
        var cabin = MeshBuilder.Box(new Vector3(1.5f, 0.5f, 2f), new Color(0.2f, 0.25f, 0.3f));
        var wheel = MeshBuilder.Wheel(0.4f, 0.3f, 20, new Color(0.1f, 0.1f, 0.1f), new Color(0.8f, 0.8f, 0.85f));
        // The heights fit together: wheels of radius 0.4 centred at 0.4 touch the ground, the body
        // spans 0.4 to 1.0, and the cabin sits on it from 1.0 to 1.5.
        var car = MeshBuilder.Merge("car",
            new MeshPart(body, Matrix4x4.CreateTranslation(0, 0.7f, 0)),
            new MeshPart(cabin, Matrix4x4.CreateTranslation(0, 1.25f, -0.3f)),
            new MeshPart(wheel, Matrix4x4.CreateTranslation(0.95f, 0.4f, 1.3f)),
            new MeshPart(wheel, Matrix4x4.CreateTranslation(-0.95f, 0.4f, 1.3f)),
            new MeshPart(wheel, Matrix4x4.CreateTranslation(0.95f, 0.4f, -1.3f)),
            new MeshPart(wheel, Matrix4x4.CreateTranslation(-0.95f, 0.4f, -1.3f)));
        Add("car", car, white, new Vector3(-4, 0, 8), EulerMath.FromEuler(0, 30, 0));
        // Mirrored copy (negative scale) must not render inside out.
        Add("car-mirrored", car, white, new Vector3(4, 0, 14), EulerMath.FromEuler(0, -30, 0), new Vector3(-1, 1, 1));

        Add("sphere", MeshBuilder.Sphere(1.5f), red, new Vector3(-8, 1.5f, 3));
        Add("cylinder", MeshBuilder.Cylinder(1f, 3f, 24), green, new Vector3(10, 1.5f, 10));
        Add("glass", MeshBuilder.Box(new Vector3(3, 3, 0.3f)), glass, new Vector3(0, 1.5f, 3));
        Add("lamp", MeshBuilder.Sphere(0.3f), glow, new Vector3(3, 2.5f, 4));
        // The glowing sphere is merely unlit; the light comes from this separate object at the
        // same position, so move both together.
        var lampLight = new GameObject("lamp-light");
        lampLight.transform.position = new Vector3(3, 2.5f, 4);
        var pl = lampLight.AddComponent<Light>();
        pl.type = LightType.Point;
        pl.color = new Color(1f, 0.8f, 0.3f);
        pl.intensity = 2f;
        pl.range = 8f;
        // Far boxes to show the fog.
        for (var i = 0; i < 8; i++)
            Add("far" + i, MeshBuilder.Box(new Vector3(3, 6, 3)), blue, new Vector3(-30 + i * 9, 3, 60 + i * 8));

        var sun = new GameObject("sun");
        sun.transform.rotation = EulerMath.FromEuler(50, -30, 0);
        // No type is set, so the sun depends on the default type of Light.
        sun.AddComponent<Light>().intensity = 1f;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 6, -12);
        camGo.transform.LookAt(new Vector3(0, 1, 6));
        camGo.AddComponent<Camera>().farClipPlane = 500;

        var mini = new GameObject("minimap");
        mini.transform.position = new Vector3(0, 80, 20);
        // A pitch of 90 points the camera straight down from above the centre of the road loop.
        mini.transform.rotation = EulerMath.FromEuler(90, 0, 0);
        var mc = mini.AddComponent<Camera>();
        mc.orthographic = true;
        mc.orthographicSize = 30;
        // Fractions of the window: the view ends at 0.98 across and 0.97 along y, which leaves a
        // thin margin.
        mc.rect = new Rect(0.75f, 0.7f, 0.23f, 0.27f);
        mc.depth = 1;
        mc.clearFlags = CameraClearFlags.SolidColor;
        mc.backgroundColor = new Color(0.1f, 0.1f, 0.15f);
        // Shared by the two callbacks below, to carry the fog setting from before the minimap's
        // render to after it.
        var fogWas = false;
        // From a height of 80 the ground would be about 45% fogged, (80 - 30) / 110, so fog is off
        // for this camera alone. The old value is put back rather than true, since DEMO_FOG may
        // have turned fog off.
        mc.OnPreRender += _ => { fogWas = scene.Render.fog; scene.Render.fog = false; };
        mc.OnPostRender += _ => scene.Render.fog = fogWas;
    }
}

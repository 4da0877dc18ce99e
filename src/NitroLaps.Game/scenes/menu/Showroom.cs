using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>What <see cref="Showroom.Build"/> made.</summary>
public sealed class ShowroomParts
{
    /// <summary>The root, tagged "characters", carrying the model switcher.</summary>
    public GameObject Root = null!;

    public characer_selection_env Env = null!;

    /// <summary>The menu's main camera.</summary>
    public GameObject Camera = null!;

    /// <summary>The turning floor the car models stand on.</summary>
    public GameObject Turntable = null!;

    /// <summary>Car models by car number; entry 0 is not a car.</summary>
    public List<GameObject?> Models = new();
}

/// <summary>
/// The 3D showroom behind the menu canvas: a lit round turntable in a dark studio with one model per car, all
/// hidden until the car selection shows one. The car stands in the middle of the screen, where the car selection
/// panel leaves room.
/// </summary>
public static class Showroom
{
    public const string Tag = Tags.characters;

    /// <summary>16 degrees a second at 60 frames a second.</summary>
    public const float TurntableDegreesPerFrame = 16f / 60f;

    public static ShowroomParts Build(Scene? scene = null)
    {
        if (scene is not null)
        {
            var look = scene.Render;
            look.fog = false;
            look.ambientLight = Color.FromHex("#4a4f66");
            look.skyHorizon = Color.FromHex("#27164a");
            look.skyZenith = Color.FromHex("#0b1020");
        }

        var parts = new ShowroomParts();
        var root = new GameObject("showroom") { tag = Tag };
        parts.Root = root;

        // Aimed a little left of the turntable, so the car stands right of centre, clear of the info card.
        var camera = Child(root, "menu camera", new Vector3(-1.3f, 3.0f, -11.5f));
        camera.tag = NitroLaps.Engine.Rendering.Camera.MainCameraTag;
        camera.transform.rotation = EulerMath.LookRotation(new Vector3(-1.3f, 0.5f, 0f) - camera.transform.position, Vector3.UnitY);
        camera.AddComponent(new Camera { fieldOfView = 34f, nearClipPlane = 0.3f, farClipPlane = 120f, clearFlags = CameraClearFlags.Skybox });
        camera.AddComponent(new play_btn_Sound());
        parts.Camera = camera;

        var key = Child(root, "key light", new Vector3(4f, 7f, -5f));
        key.transform.rotation = EulerMath.LookRotation(-key.transform.position, Vector3.UnitY);
        key.AddComponent(new Light { type = LightType.Directional, color = Color.FromHex("#fff1dc"), intensity = 1.1f });
        Child(root, "fill light", new Vector3(-5f, 3f, -3f))
            .AddComponent(new Light { type = LightType.Point, color = Color.FromHex("#6f8cff"), intensity = 0.8f, range = 14f });
        Child(root, "rim light", new Vector3(0f, 4f, 5f))
            .AddComponent(new Light { type = LightType.Point, color = Color.FromHex("#ff7a1a"), intensity = 0.9f, range = 12f });

        var floor = Child(root, "studio floor", new Vector3(0f, -0.02f, 0f));
        floor.AddComponent(new MeshFilter { mesh = MeshBuilder.Plane(60f, 60f) });
        floor.AddComponent(new MeshRenderer { material = new Material("studio floor") { color = Color.FromHex("#0d1222"), Gloss = 0.3f } });

        // A curved wall behind the turntable hides the horizon.
        var wall = Child(root, "backdrop", Vector3.Zero);
        wall.AddComponent(new MeshFilter { mesh = BackdropMesh() });
        wall.AddComponent(new MeshRenderer { material = new Material("backdrop") { color = Color.FromHex("#1c1640") } });

        var turntable = Child(root, "turntable", Vector3.Zero);
        // A small turn every frame, so the showroom keeps turning whatever the game speed.
        turntable.AddComponent(new rotate { rotate_along = "y", speed = TurntableDegreesPerFrame });
        var disc = new MeshBuilder();
        disc.SubMesh = 0;
        disc.AddCylinder(new Vector3(0f, 0.04f, 0f), 3.6f, 0.08f, 48);
        disc.SubMesh = 1;
        disc.AddCylinder(new Vector3(0f, 0.085f, 0f), 3.3f, 0.01f, 48);
        var plate = Child(turntable, "turntable plate", Vector3.Zero);
        plate.AddComponent(new MeshFilter { mesh = disc.ToMesh("turntable") });
        plate.AddComponent(new MeshRenderer
        {
            materials = new[]
            {
                new Material("turntable edge") { color = UiKit.Accent, Gloss = 0.4f },
                new Material("turntable top") { color = Color.FromHex("#262d45"), Gloss = 0.5f },
            },
        });
        parts.Turntable = turntable;

        parts.Models.Add(null);
        for (var n = 1; n <= CarCatalog.Count; n++)
        {
            var model = Child(turntable, "showroom car " + n, new Vector3(0f, 0.09f, 0f));
            CarFactory.BuildModel(model, CarPaint.Painted(CarCatalog.Get(n)));
            model.SetActive(false);
            parts.Models.Add(model);
        }

        parts.Env = root.AddComponent(new characer_selection_env { characters = parts.Models });
        return parts;
    }

    private static Mesh BackdropMesh()
    {
        const int segments = 24;
        const float radius = 14f, height = 12f;
        var b = new MeshBuilder();
        for (var i = 0; i < segments; i++)
        {
            // Half a circle behind the turntable, facing the camera.
            var a0 = MathF.PI * i / segments;
            var a1 = MathF.PI * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            b.AddQuad(p1, p1 + new Vector3(0f, height, 0f), p0 + new Vector3(0f, height, 0f), p0);
        }
        return b.ToMesh("backdrop");
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go;
    }
}

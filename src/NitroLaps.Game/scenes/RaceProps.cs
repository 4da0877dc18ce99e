using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Scenes;

/// <summary>Templates of the things a race places on its track: nitrous bottles, finish gates and fireworks.</summary>
public static class RaceProps
{
    /// <summary>A spinning nitrous bottle, a trigger tagged "Nos_Obj".</summary>
    public static Template NosPickup() => new("nos pickup", root =>
    {
        root.tag = Tags.Nos_Obj;
        root.layer = Layers.Trigger;
        root.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(3f, 3f, 3f), center = new Vector3(0, 1.5f, 0) });
        var bottle = new GameObject("bottle");
        bottle.transform.SetParent(root.transform, worldPositionStays: false);
        bottle.transform.localPosition = new Vector3(0, 1.4f, 0);
        var mesh = new MeshBuilder();
        mesh.Color = Color.FromHex("#2f8cff");
        mesh.AddCylinder(new Vector3(0, 0, 0), 0.35f, 1.1f, 16);
        mesh.Color = Color.FromHex("#dfe6f2");
        mesh.AddCylinder(new Vector3(0, 0.75f, 0), 0.16f, 0.35f, 12);
        bottle.AddComponent(new MeshFilter { mesh = mesh.ToMesh("nos bottle") });
        bottle.AddComponent(new MeshRenderer { material = new Material("nos") { Gloss = 0.6f } });
        bottle.AddComponent(new Spinner { degreesPerSecond = 120f });
    });

    /// <summary>A finish gate; with <paramref name="winVolume"/> it is also the "win" trigger that ends the race.</summary>
    public static Template FinishGate(bool winVolume, float width = 16f) => new(winVolume ? "finish gate" : "finish marker", root =>
    {
        if (winVolume)
        {
            root.tag = Tags.win;
            root.layer = Layers.Trigger;
            root.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(width + 4f, 6f, 2f), center = new Vector3(0, 3f, 0) });
        }
        var gate = new MeshBuilder();
        gate.Color = Color.FromHex("#20242e");
        gate.AddBox(new Vector3(-width / 2 - 0.4f, 3f, 0), new Vector3(0.5f, 6f, 0.5f));
        gate.AddBox(new Vector3(width / 2 + 0.4f, 3f, 0), new Vector3(0.5f, 6f, 0.5f));
        for (var i = 0; i < 16; i++)
        {
            gate.Color = i % 2 == 0 ? Color.White : Color.Black;
            var x = -width / 2 + (i + 0.5f) * width / 16f;
            gate.AddBox(new Vector3(x, 6.2f, 0), new Vector3(width / 16f, 0.8f, 0.2f));
        }
        var visual = new GameObject("gate");
        visual.transform.SetParent(root.transform, worldPositionStays: false);
        visual.AddComponent(new MeshFilter { mesh = gate.ToMesh("finish gate") });
        visual.AddComponent(new MeshRenderer { material = new Material("finish gate") });

        // Under the chequers a banner of arrows runs along the gate; lamps on the posts chase round.
        var banner = Board(root, "finish banner", new Vector3(0f, 5.45f, 0f), width, 0.7f, BannerTexture(), unlit: false);
        banner.AddComponent(new scroll_texture { scrollSpeed = 0.25f });
        foreach (var side in new[] { -1f, 1f })
        {
            var lamps = Board(root, "finish lamps", new Vector3(side * (width / 2 + 0.4f), 4.4f, 0f), 0.45f, 1.2f, LampTexture(0), unlit: true);
            var flip = new Texture_changer();
            for (var frame = 0; frame < LampFrames; frame++)
                flip.textures.Add(LampTexture(frame));
            lamps.AddComponent(flip);
        }
    });

    /// <summary>A picture on both faces of an upright board of <paramref name="width"/> by <paramref name="height"/> centred at <paramref name="centre"/>.</summary>
    private static GameObject Board(GameObject parent, string name, Vector3 centre, float width, float height, Texture picture, bool unlit)
    {
        var board = new GameObject(name);
        board.transform.SetParent(parent.transform, worldPositionStays: false);
        var (w, h) = (width / 2, height / 2);
        var mesh = new MeshBuilder();
        const float face = 0.27f;
        // Front (towards -z) and back, each with the picture reading left to right.
        mesh.AddQuad(centre + new Vector3(-w, -h, -face), centre + new Vector3(-w, h, -face), centre + new Vector3(w, h, -face), centre + new Vector3(w, -h, -face));
        mesh.AddQuad(centre + new Vector3(w, -h, face), centre + new Vector3(w, h, face), centre + new Vector3(-w, h, face), centre + new Vector3(-w, -h, face));
        board.AddComponent(new MeshFilter { mesh = mesh.ToMesh(name) });
        // Each board has its own material: the scroll and the flipbook change it.
        board.AddComponent(new MeshRenderer { material = new Material(name) { mainTexture = picture, Unlit = unlit } });
        return board;
    }

    /// <summary>Orange arrows on dark blue, eight across the picture, pointing along the banner.</summary>
    private static Texture BannerTexture()
    {
        const int w = 256, h = 16;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = x % 32;
                var v = Math.Abs(y - (h - 1) / 2f);
                var arrow = u >= v + 6 && u < v + 16;
                var c = arrow ? UiKit.Accent : y is 0 or h - 1 ? UiKit.Gold : UiKit.Night;
                Put(px, (y * w + x) * 4, c);
            }
        }
        return new Texture(w, h, px, "finish banner");
    }

    public const int LampFrames = 3;

    /// <summary>Three bulbs one above the other on a dark plate; bulb <paramref name="lit"/> glows.</summary>
    private static Texture LampTexture(int lit)
    {
        const int w = 8, h = 24;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var bulb = y / 8;
                var dx = x - 3.5f;
                var dy = y % 8 - 3.5f;
                var inside = dx * dx + dy * dy < 9f;
                var c = !inside ? Color.FromHex("#20242e") : bulb == lit ? UiKit.Gold : Color.FromHex("#4a3a10");
                Put(px, (y * w + x) * 4, c);
            }
        }
        return new Texture(w, h, px, "finish lamps " + lit);
    }

    private static void Put(byte[] px, int i, Color c)
    {
        px[i] = (byte)(c.r * 255);
        px[i + 1] = (byte)(c.g * 255);
        px[i + 2] = (byte)(c.b * 255);
        px[i + 3] = (byte)(c.a * 255);
    }

    /// <summary>Bursts of coloured sparks over the finish, hidden until a win.</summary>
    public static GameObject Fireworks(GameObject parent)
    {
        var fireworks = new GameObject("fireworks");
        fireworks.transform.SetParent(parent.transform, worldPositionStays: false);
        var colours = new[] { "#ff5a36", "#ffd23a", "#3ad1ff", "#b46bff" };
        for (var i = 0; i < colours.Length; i++)
        {
            var burst = new GameObject("burst " + i);
            burst.transform.SetParent(fireworks.transform, worldPositionStays: false);
            burst.transform.localPosition = new Vector3(-12 + i * 8, 18 + (i % 2) * 5, 10);
            var mesh = new MeshBuilder();
            mesh.Color = Color.FromHex(colours[i]);
            for (var s = 0; s < 18; s++)
            {
                var a = s * MathF.Tau / 18f;
                mesh.AddBox(new Vector3(MathF.Cos(a) * 3f, MathF.Sin(a) * 3f, 0), new Vector3(0.4f, 0.4f, 0.4f));
            }
            burst.AddComponent(new MeshFilter { mesh = mesh.ToMesh("burst") });
            burst.AddComponent(new MeshRenderer { material = new Material("burst") { Unlit = true } });
            burst.AddComponent(new Spinner { degreesPerSecond = 40f + i * 15f, axis = Vector3.UnitZ });
        }
        fireworks.SetActive(false);
        return fireworks;
    }
}

/// <summary>Turns its object steadily about an axis (pickups, fireworks).</summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;
    public Vector3 axis = Vector3.UnitY;

    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(axis, degreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
}

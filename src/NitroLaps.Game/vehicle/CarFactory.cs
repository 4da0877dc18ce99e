using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Vehicle;

/// <summary>What <see cref="CarFactory.Build"/> made: the parts other code hooks into.</summary>
public sealed record CarRig(
    GameObject Root,
    GameObject Body,
    IReadOnlyList<Transform> Wheels,
    Transform CameraAnchor,
    IReadOnlyList<GameObject> AnimationCameras,
    VehicleController Controller,
    Rigidbody Rigidbody);

/// <summary>What <see cref="CarFactory.BuildModel"/> made: a car to look at.</summary>
public sealed record CarModel(GameObject Root, GameObject Body, IReadOnlyList<Transform> Wheels);

/// <summary>
/// Fills a car's root object: rigid body, body collider on the "Car" layer, generated body and wheel meshes, camera
/// anchors and, last, the vehicle controller (so its created call sees the finished car).
/// </summary>
public static class CarFactory
{
    /// <summary>Names of the wheel children in the controller's order: FL, FR, RL, RR.</summary>
    public static readonly IReadOnlyList<string> WheelNames = new[] { "wheel FL", "wheel FR", "wheel RL", "wheel RR" };

    private const int PaintSub = 0, AccentSub = 1, GlassSub = 2, TrimSub = 3, HeadlightSub = 4, TaillightSub = 5;

    public static CarRig Build(GameObject root, CarInfo car)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(car);
        var g = CarGeometry.For(car.shape);
        var body = FitBody(root, car, g);
        var (shell, wheels) = AddLooks(root, car, g);

        var lookAt = new Vector3(0f, g.Belt, g.Length * 0.25f);
        var cameraAnchor = Child(root, "camera anchor", new Vector3(0f, g.Roof + 1.4f, -g.Length * 0.5f - 4.5f));
        Aim(cameraAnchor.transform, lookAt);

        var animation = new List<GameObject>(3);
        Vector3[] shots =
        {
            new(g.Width * 0.5f + 2.2f, 0.7f, g.Length * 0.5f + 3.2f),
            new(-g.Width * 0.5f - 4.5f, 1.3f, 0.6f),
            new(1.2f, g.Roof + 2.2f, -g.Length * 0.5f - 5.5f),
        };
        for (var i = 0; i < shots.Length; i++)
        {
            var anchor = Child(root, "animation camera " + (i + 1), shots[i]);
            Aim(anchor.transform, new Vector3(0f, g.Belt * 0.8f, 0f));
            animation.Add(anchor);
        }

        var controller = root.AddComponent(new VehicleController { tuning = car });
        return new CarRig(root, shell, wheels, cameraAnchor.transform, animation, controller, body);
    }

    /// <summary>
    /// Only the looks of a car: the same body and wheel meshes and paint as <see cref="Build"/>, with no rigid body,
    /// collider or controller, for showrooms where nothing drives.
    /// </summary>
    public static CarModel BuildModel(GameObject root, CarInfo car)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(car);
        var (shell, wheels) = AddLooks(root, car, CarGeometry.For(car.shape));
        return new CarModel(root, shell, wheels);
    }

    /// <summary>The painted body and the four wheels, as children of the root.</summary>
    private static (GameObject Shell, Transform[] Wheels) AddLooks(GameObject root, CarInfo car, CarGeometry g)
    {
        var paint = Color.FromHex(car.body_color);
        var accent = Color.FromHex(car.accent_color);

        var shell = Child(root, "body", Vector3.Zero);
        shell.AddComponent(new MeshFilter { mesh = BodyMesh(g, car.shape) });
        shell.AddComponent(new MeshRenderer
        {
            materials = new[]
            {
                new Material("paint") { color = paint, Gloss = 0.6f },
                new Material("accent") { color = accent, Gloss = 0.5f },
                new Material("glass") { color = Color.FromHex("#17202c"), Gloss = 0.9f },
                new Material("trim") { color = Color.FromHex("#1b1c20"), Gloss = 0.2f },
                new Material("headlight") { color = Color.FromHex("#fff3cf"), Unlit = true },
                new Material("taillight") { color = Color.FromHex("#ff2a22"), Unlit = true },
            },
        });

        var wheelMesh = WheelMesh(g);
        var wheelMaterials = new[]
        {
            new Material("tyre") { color = Color.FromHex("#151515") },
            new Material("rim") { color = Color.FromHex("#c9cdd3"), Gloss = 0.7f },
            new Material("hub") { color = accent, Gloss = 0.5f },
        };
        var wheels = new Transform[4];
        var halfTrack = g.Track * 0.5f;
        var halfBase = g.WheelBase * 0.5f;
        Vector3[] places =
        {
            new(-halfTrack, g.WheelRadius, halfBase), new(halfTrack, g.WheelRadius, halfBase),
            new(-halfTrack, g.WheelRadius, -halfBase), new(halfTrack, g.WheelRadius, -halfBase),
        };
        for (var i = 0; i < 4; i++)
        {
            var wheel = Child(root, WheelNames[i], places[i]);
            wheel.AddComponent(new MeshFilter { mesh = wheelMesh });
            wheel.AddComponent(new MeshRenderer { materials = wheelMaterials });
            wheels[i] = wheel.transform;
        }
        return (shell, wheels);
    }

    /// <summary>
    /// Makes sure the object carries a rigid body of the car's mass with a low centre of mass and a body
    /// collider on the "Car" layer; adds what is missing.
    /// </summary>
    public static Rigidbody FitBody(GameObject root, CarInfo car, CarGeometry g)
    {
        root.layer = Layers.Car;
        var body = root.GetComponent<Rigidbody>() ?? root.AddComponent(new Rigidbody());
        body.mass = car.mass;
        body.centerOfMass = new Vector3(0f, g.CenterOfMassHeight, 0f);
        body.angularDrag = 0.3f;
        body.drag = 0f;
        if (root.GetComponent<Collider>() is null)
        {
            // The skirt below the floor is left out: a box down to the visible sill would catch the foot of every
            // ramp (its overhang digs in long before the front wheels have lifted the car).
            var bottom = CollisionFloor(g);
            var top = g.Roof * 0.96f;
            root.AddComponent(new BoxCollider
            {
                center = new Vector3(0f, (bottom + top) * 0.5f, 0f),
                size = new Vector3(g.Width, top - bottom, g.Length),
                friction = 0.2f,
            });
        }
        return body;
    }

    /// <summary>Height of the underside of the body collider above the ground at rest.</summary>
    public static float CollisionFloor(CarGeometry g) => Math.Max(g.BodyBottom, g.WheelRadius * 1.3f);

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go;
    }

    private static void Aim(Transform t, Vector3 localTarget) =>
        t.localRotation = EulerMath.LookRotation(localTarget - t.localPosition, Vector3.UnitY);

    // ---------------------------------------------------------------- meshes

    /// <summary>The body of a style; colours come from the materials, so every car of a style shares one shape.</summary>
    public static Mesh BodyMesh(CarGeometry g, CarShape shape)
    {
        var b = new MeshBuilder();
        var hl = g.Length * 0.5f;
        var hw = g.Width * 0.5f;

        b.SubMesh = PaintSub;
        if (g.Bed)
        {
            // Cab and hood, then an open bed on a chassis behind the cab.
            Loft(b, new Vector2[] { new(g.CabinRear, g.BodyBottom), new(hl, g.BodyBottom), new(hl, g.Nose), new(hl - 0.25f, g.Belt - 0.02f), new(g.CabinFront, g.Belt), new(g.CabinRear, g.Belt) }, hw, hw);
            var bedFloor = g.BodyBottom + 0.32f;
            var bedLength = g.CabinRear + hl;
            var bedCentre = (-hl + g.CabinRear) * 0.5f;
            b.AddBox(new Vector3(0f, (g.BodyBottom + bedFloor) * 0.5f, bedCentre), new Vector3(g.Width, bedFloor - g.BodyBottom, bedLength));
            var wallHeight = g.Belt - bedFloor;
            b.AddBox(new Vector3(-hw + 0.05f, bedFloor + wallHeight * 0.5f, bedCentre), new Vector3(0.1f, wallHeight, bedLength));
            b.AddBox(new Vector3(hw - 0.05f, bedFloor + wallHeight * 0.5f, bedCentre), new Vector3(0.1f, wallHeight, bedLength));
            b.AddBox(new Vector3(0f, bedFloor + wallHeight * 0.5f, -hl + 0.05f), new Vector3(g.Width - 0.2f, wallHeight, 0.1f));
            b.SubMesh = TrimSub;
            b.AddBox(new Vector3(0f, bedFloor + 0.01f, bedCentre), new Vector3(g.Width - 0.2f, 0.02f, bedLength - 0.1f));
            // Roll bar behind the cab.
            var barZ = g.CabinRear - 0.2f;
            b.AddBox(new Vector3(-hw + 0.12f, g.Belt + 0.25f, barZ), new Vector3(0.08f, 0.5f, 0.08f));
            b.AddBox(new Vector3(hw - 0.12f, g.Belt + 0.25f, barZ), new Vector3(0.08f, 0.5f, 0.08f));
            b.AddBox(new Vector3(0f, g.Belt + 0.5f, barZ), new Vector3(g.Width - 0.2f, 0.08f, 0.08f));
        }
        else
        {
            Loft(b, new Vector2[]
            {
                new(-hl, g.BodyBottom), new(hl, g.BodyBottom), new(hl, g.Nose), new(hl - 0.3f, g.Nose + (g.Belt - g.Nose) * 0.6f),
                new(g.CabinFront, g.Belt), new(-hl + 0.25f, g.Belt), new(-hl, g.Tail),
            }, hw, hw);
        }

        // Glasshouse: leans in towards the roof.
        b.SubMesh = GlassSub;
        var roofHalf = hw - g.RoofInset;
        Loft(b, new Vector2[] { new(g.CabinRear, g.Belt), new(g.CabinFront, g.Belt), new(g.RoofFront, g.Roof), new(g.RoofRear, g.Roof) }, hw - 0.05f, roofHalf - 0.04f);
        b.SubMesh = PaintSub;
        var roofLength = g.RoofFront - g.RoofRear + 0.08f;
        b.AddBox(new Vector3(0f, g.Roof + 0.025f, (g.RoofFront + g.RoofRear) * 0.5f), new Vector3(roofHalf * 2f, 0.05f, roofLength));

        // Stripes over the roof and along both flanks.
        b.SubMesh = AccentSub;
        b.AddBox(new Vector3(0f, g.Roof + 0.055f, (g.RoofFront + g.RoofRear) * 0.5f), new Vector3(0.36f, 0.012f, roofLength - 0.04f));
        var stripeY = g.BodyBottom + (g.Belt - g.BodyBottom) * 0.55f;
        var stripeLength = g.Length - 0.5f;
        b.AddBox(new Vector3(-hw - 0.006f, stripeY, 0f), new Vector3(0.012f, 0.09f, stripeLength));
        b.AddBox(new Vector3(hw + 0.006f, stripeY, 0f), new Vector3(0.012f, 0.09f, stripeLength));

        // Bumpers, grille, under-tray.
        b.SubMesh = TrimSub;
        var bumperHeight = 0.2f;
        b.AddBox(new Vector3(0f, g.BodyBottom + bumperHeight * 0.5f, hl + 0.04f), new Vector3(g.Width + 0.02f, bumperHeight, 0.1f));
        b.AddBox(new Vector3(0f, g.BodyBottom + bumperHeight * 0.5f, -hl - 0.04f), new Vector3(g.Width + 0.02f, bumperHeight, 0.1f));
        var grilleTop = g.Bed ? g.Nose - 0.08f : g.Nose - 0.06f;
        var grilleBottom = g.BodyBottom + bumperHeight + 0.03f;
        if (grilleTop > grilleBottom + 0.04f)
            b.AddBox(new Vector3(0f, (grilleTop + grilleBottom) * 0.5f, hl + 0.01f), new Vector3(g.Width * 0.42f, grilleTop - grilleBottom, 0.03f));

        // Lights glow: unlit materials.
        var lightY = Math.Max(g.Nose - 0.11f, g.BodyBottom + bumperHeight + 0.06f);
        b.SubMesh = HeadlightSub;
        b.AddBox(new Vector3(-hw + 0.27f, lightY, hl + 0.015f), new Vector3(0.34f, 0.1f, 0.03f));
        b.AddBox(new Vector3(hw - 0.27f, lightY, hl + 0.015f), new Vector3(0.34f, 0.1f, 0.03f));
        var tailY = Math.Max(g.Tail - 0.14f, g.BodyBottom + bumperHeight + 0.06f);
        var tailZ = g.Bed ? -hl - 0.005f : -hl - 0.015f;
        b.SubMesh = TaillightSub;
        b.AddBox(new Vector3(-hw + 0.22f, tailY, tailZ), new Vector3(0.32f, 0.1f, 0.03f));
        b.AddBox(new Vector3(hw - 0.22f, tailY, tailZ), new Vector3(0.32f, 0.1f, 0.03f));

        AddExtras(b, g);
        return b.ToMesh("car body " + shape.ToString().ToLowerInvariant());
    }

    private static void AddExtras(MeshBuilder b, CarGeometry g)
    {
        var hl = g.Length * 0.5f;
        var hw = g.Width * 0.5f;
        switch (g.Spoiler)
        {
            case SpoilerKind.Lip:
                b.SubMesh = AccentSub;
                b.AddBox(new Vector3(0f, g.Belt + 0.03f, -hl + 0.14f), new Vector3(g.Width - 0.2f, 0.05f, 0.22f));
                break;
            case SpoilerKind.Ducktail:
                b.SubMesh = AccentSub;
                b.Transform = Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0f, g.Belt + 0.06f, -hl + 0.18f);
                b.AddBox(Vector3.Zero, new Vector3(g.Width - 0.12f, 0.06f, 0.34f));
                b.Transform = Matrix4x4.Identity;
                break;
            case SpoilerKind.Wing:
                {
                    // Rally cars carry it at roof height off the hatch; the wedge on posts over the tail.
                    var high = g.RoofScoop;
                    var wingY = high ? g.Roof - 0.02f : g.Belt + 0.34f;
                    var wingZ = high ? -hl + 0.2f : -hl + 0.3f;
                    var postBase = high ? g.Tail : g.Belt;
                    b.SubMesh = TrimSub;
                    var postHeight = wingY - postBase;
                    b.AddBox(new Vector3(-hw + 0.35f, postBase + postHeight * 0.5f, wingZ), new Vector3(0.06f, postHeight, 0.14f));
                    b.AddBox(new Vector3(hw - 0.35f, postBase + postHeight * 0.5f, wingZ), new Vector3(0.06f, postHeight, 0.14f));
                    b.SubMesh = AccentSub;
                    b.Transform = Matrix4x4.CreateRotationX(0.12f) * Matrix4x4.CreateTranslation(0f, wingY + 0.03f, wingZ);
                    b.AddBox(Vector3.Zero, new Vector3(g.Width - 0.06f, 0.05f, 0.4f));
                    b.Transform = Matrix4x4.Identity;
                    b.AddBox(new Vector3(-hw + 0.04f, wingY + 0.06f, wingZ), new Vector3(0.03f, 0.18f, 0.46f));
                    b.AddBox(new Vector3(hw - 0.04f, wingY + 0.06f, wingZ), new Vector3(0.03f, 0.18f, 0.46f));
                    break;
                }
        }

        if (g.HoodScoop)
        {
            // On the flat middle of the hood, half sunk into it.
            var z = (g.CabinFront + hl) * 0.5f;
            b.SubMesh = TrimSub;
            b.AddBox(new Vector3(0f, g.Belt + 0.02f, z), new Vector3(0.55f, 0.14f, 0.6f));
            b.SubMesh = AccentSub;
            b.AddBox(new Vector3(0f, g.Belt + 0.095f, z), new Vector3(0.6f, 0.02f, 0.64f));
        }
        if (g.RoofScoop)
        {
            b.SubMesh = TrimSub;
            b.AddBox(new Vector3(0f, g.Roof + 0.1f, g.RoofFront - 0.25f), new Vector3(0.34f, 0.12f, 0.4f));
        }
        if (g.MudFlaps)
        {
            b.SubMesh = TrimSub;
            var x = g.Track * 0.5f;
            foreach (var z in new[] { g.WheelBase * 0.5f - g.WheelRadius - 0.12f, -g.WheelBase * 0.5f - g.WheelRadius - 0.12f })
            {
                b.AddBox(new Vector3(-x, g.BodyBottom - 0.1f, z), new Vector3(g.WheelWidth + 0.04f, 0.26f, 0.02f));
                b.AddBox(new Vector3(x, g.BodyBottom - 0.1f, z), new Vector3(g.WheelWidth + 0.04f, 0.26f, 0.02f));
            }
        }
        if (g.SideIntakes)
        {
            b.SubMesh = TrimSub;
            var z = -g.WheelBase * 0.5f + g.WheelRadius + 0.45f;
            var y = g.BodyBottom + (g.Belt - g.BodyBottom) * 0.5f;
            b.AddBox(new Vector3(-hw - 0.004f, y, z), new Vector3(0.02f, 0.2f, 0.55f));
            b.AddBox(new Vector3(hw + 0.004f, y, z), new Vector3(0.02f, 0.2f, 0.55f));
        }
    }

    /// <summary>A tyre turning about X with a rim and five spokes on each face (so the spin shows) and an accent hub.</summary>
    public static Mesh WheelMesh(CarGeometry g)
    {
        var b = new MeshBuilder();
        var r = g.WheelRadius;
        var w = g.WheelWidth;
        b.SubMesh = 0;
        b.AddWheel(Vector3.Zero, r, w, 20);
        b.SubMesh = 1;
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * (w * 0.5f + 0.004f);
            b.AddDisc(new Vector3(x, 0f, 0f), new Vector3(side, 0f, 0f), Vector3.UnitY, r * 0.66f, 20);
            for (var k = 0; k < 5; k++)
            {
                b.Transform = Matrix4x4.CreateRotationX(k * MathF.Tau / 5f);
                b.AddBox(new Vector3(x + side * 0.012f, r * 0.33f, 0f), new Vector3(0.02f, r * 0.5f, r * 0.16f));
            }
            b.Transform = Matrix4x4.Identity;
            b.SubMesh = 2;
            b.AddDisc(new Vector3(x + side * 0.026f, 0f, 0f), new Vector3(side, 0f, 0f), Vector3.UnitY, r * 0.16f, 12);
            b.SubMesh = 1;
        }
        return b.ToMesh("car wheel");
    }

    /// <summary>
    /// A solid from a side profile (z, y) swept across the car, its half-width moving linearly from
    /// <paramref name="halfWidthLow"/> at the profile's lowest point to <paramref name="halfWidthHigh"/> at its highest
    /// (so the flanks stay flat). The profile must be star-shaped about its centroid.
    /// </summary>
    private static void Loft(MeshBuilder b, Vector2[] profile, float halfWidthLow, float halfWidthHigh)
    {
        var n = profile.Length;
        var low = float.MaxValue;
        var high = float.MinValue;
        var centroid = Vector2.Zero;
        foreach (var p in profile)
        {
            low = Math.Min(low, p.Y);
            high = Math.Max(high, p.Y);
            centroid += p;
        }
        centroid /= n;
        float HalfWidth(float y) => high - low < 1e-5f ? halfWidthLow : halfWidthLow + (halfWidthHigh - halfWidthLow) * (y - low) / (high - low);
        Vector3 At(Vector2 p, float side) => new(side * HalfWidth(p.Y), p.Y, p.X);
        var centre = new Vector3(0f, centroid.Y, centroid.X);

        for (var side = -1f; side <= 1f; side += 2f)
        {
            var mid = new Vector3(side * HalfWidth(centroid.Y), centroid.Y, centroid.X);
            for (var i = 0; i < n; i++)
                Triangle(b, mid, At(profile[i], side), At(profile[(i + 1) % n], side), centre);
        }
        for (var i = 0; i < n; i++)
        {
            var a = profile[i];
            var c = profile[(i + 1) % n];
            Quad(b, At(a, -1f), At(c, -1f), At(c, 1f), At(a, 1f), centre);
        }
    }

    // Faces are wound so their normal points away from the solid's centre.
    private static void Triangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f)
            return;
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f - inside) >= 0f)
            b.AddTriangle(p0, p1, p2);
        else
            b.AddTriangle(p0, p2, p1);
    }

    private static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 inside)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f)
            return;
        if (Vector3.Dot(n, (p0 + p1 + p2 + p3) / 4f - inside) >= 0f)
            b.AddQuad(p0, p1, p2, p3);
        else
            b.AddQuad(p0, p3, p2, p1);
    }
}

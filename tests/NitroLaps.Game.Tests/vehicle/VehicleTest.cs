using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Vehicle;

/// <summary>Scene test with flat (or tilted) ground and cars built the way the race builds them.</summary>
public abstract class VehicleTest : SceneTest
{
    /// <summary>A static slab on the "Ground" layer whose top face passes through the origin.</summary>
    protected static GameObject Ground(float size = 400f, float pitchDegrees = 0f)
    {
        var go = new GameObject("ground") { layer = Layers.Ground };
        var rotation = EulerMath.FromEuler(pitchDegrees, 0f, 0f);
        go.transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, -0.5f, 0f), rotation), rotation);
        go.AddComponent(new BoxCollider { size = new Vector3(size, 1f, size) });
        return go;
    }

    protected static VehicleController Car(CarInfo tuning, Vector3 position, float yawDegrees = 0f)
    {
        var template = new Template("car " + tuning.number, root => CarFactory.Build(root, tuning));
        return GameObject.Instantiate(template, position, EulerMath.FromEuler(0f, yawDegrees, 0f)).GetComponent<VehicleController>()!;
    }

    protected static Rigidbody BodyOf(VehicleController car) => car.GetComponent<Rigidbody>()!;

    /// <summary>Signed angle in -180..180 of an Euler component.</summary>
    protected static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

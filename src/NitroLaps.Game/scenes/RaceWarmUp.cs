using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Game.Scenes;

/// <summary>
/// Compiles the race's code on a worker thread while a race loads, instead of in the race's frames (the first
/// car-to-car contact compiled some 85 methods, about 40 ms; the start and the first checkpoint dozens more). The
/// physics' paths are run once in a throwaway world, which also compiles the library's generic code as the race
/// uses it: two car-sized bodies land on a road, meet each other and a barrier and cross a trigger volume, with
/// ray casts as the wheels and the drivers make. The race's own classes are then compiled method by method. The
/// world is its own host's, so the race's is untouched; once a process is enough.
/// </summary>
public static class RaceWarmUp
{
    /// <summary>Frames stepped: enough for the bodies to land, collide, cross the trigger and part.</summary>
    public const int Steps = 150;

    private static readonly Lazy<Task> Run = new(() => Task.Run(() =>
    {
        RunOnce();
        PrepareRaceCode();
    }));

    /// <summary>Where the race's own per-frame code lives: the race rules, the cars and drivers, the HUD.</summary>
    private static readonly string[] RaceNamespaces = ["NitroLaps.Game.Race", "NitroLaps.Game.Vehicle", "NitroLaps.Game.Hud"];

    /// <summary>
    /// Compiles every method of the race's own classes that can be compiled without type arguments, so the moments
    /// that first call them (the start, the first checkpoint, the first overtake) do not wait for the compiler.
    /// Returns how many were prepared.
    /// </summary>
    internal static int PrepareRaceCode()
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var prepared = 0;
        foreach (var type in typeof(RaceWarmUp).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || !RaceNamespaces.Any(n => type.Namespace == n || type.Namespace?.StartsWith(n + ".", StringComparison.Ordinal) == true))
                continue;
            foreach (var method in type.GetMethods(declared).Cast<MethodBase>().Concat(type.GetConstructors(declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                    continue;
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                prepared++;
            }
        }
        return prepared;
    }

    /// <summary>Starts the warm-up (the first call only) and returns it.</summary>
    public static Task Start() => Run.Value;

    /// <summary>Builds the throwaway world and steps it; what it reports is how often each path ran.</summary>
    internal static WarmUpReport RunOnce()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var report = new WarmUpReport();
        engine.Scenes.Register("physics warm-up", _ => Build(report));
        engine.Scenes.LoadNow("physics warm-up");
        host.StepFrames(Steps);
        return report;
    }

    private static void Build(WarmUpReport report)
    {
        var road = new GameObject("road") { layer = Layers.Ground };
        road.AddComponent<MeshCollider>().SetMesh(
            [new(-40f, 0f, -40f), new(-40f, 0f, 40f), new(40f, 0f, 40f), new(40f, 0f, -40f)], [0, 1, 2, 0, 2, 3]);
        var barrier = new GameObject("barrier") { layer = Layers.Ground };
        barrier.AddComponent<MeshCollider>().SetMesh(
            [new(-40f, 0f, 6f), new(-40f, 3f, 6f), new(40f, 3f, 6f), new(40f, 0f, 6f)], [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2]);

        var gate = new GameObject("gate") { layer = Layers.Trigger };
        gate.transform.position = new Vector3(0f, 1f, -0.5f);
        gate.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(20f, 4f, 1f) });

        // Head on, then both slide on into the barrier; late on one jumps clear, so their contacts end and the
        // world splits their island, and the gate is taken away as a race's props are.
        Car(new Vector3(0f, 1.2f, -4f), new Vector3(0.5f, 0f, 12f), report, leaves: false);
        Car(new Vector3(0.4f, 1.2f, 3f), new Vector3(0f, 0f, -6f), report, leaves: true).gate = gate;
    }

    private static WarmUpCar Car(Vector3 at, Vector3 velocity, WarmUpReport report, bool leaves)
    {
        var car = new GameObject("car") { layer = Layers.Car };
        car.transform.position = at;
        var body = car.AddComponent(new Rigidbody { mass = 1200f, angularDrag = 0.3f });
        car.AddComponent(new BoxCollider { center = new Vector3(0f, 0.6f, 0f), size = new Vector3(1.8f, 1f, 4.2f), friction = 0.2f });
        return car.AddComponent(new WarmUpCar { report = report, start = velocity, body = body, leaves = leaves });
    }
}

/// <summary>How often each path of the warm-up ran.</summary>
internal sealed class WarmUpReport
{
    public int Collisions, TriggerEnters, TriggerExits, RayHits, BodyHits;
}

/// <summary>A body that drives off at its start speed and casts a wheel's rays every fixed step.</summary>
internal sealed class WarmUpCar : Behaviour
{
    public WarmUpReport report = null!;
    public Rigidbody body = null!;
    public Vector3 start;
    public bool leaves;
    public GameObject? gate;
    private int _steps;

    protected override void Start() => body.velocity = start;

    protected override void FixedUpdate()
    {
        if (leaves && ++_steps == RaceWarmUp.Steps / 2)
        {
            body.velocity = new Vector3(0f, 25f, 0f);
            Destroy(gate);
        }
        var down = -transform.up;
        if (Physics3D.Raycast(transform.position, down, out _, 2f, 1 << Layers.Ground))
            report.RayHits++;
        // As a driver looks for room beside the car ahead: a ray that meets the other body.
        if (Physics3D.Raycast(transform.position + transform.up * 0.6f, transform.forward, out _, 30f, 1 << Layers.Car))
            report.BodyHits++;
        body.AddForceAtPosition(-down * 10f, transform.position, ForceMode.Force);
    }

    protected override void OnCollisionEnter(Collision collision) => report.Collisions++;

    protected override void OnTriggerEnter(Collider other) => report.TriggerEnters++;

    protected override void OnTriggerExit(Collider other) => report.TriggerExits++;
}

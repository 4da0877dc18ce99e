using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Physics;

/// <summary>Scene test with builders for boxes, spheres and the ground, and stepping by physics steps.</summary>
public abstract class PhysicsTest : SceneTest
{
    /// <summary>Physics steps run so far.</summary>
    protected int PhysicsSteps => (int)MathF.Round(Engine.Clock.FixedTime / Engine.Clock.FixedStep);

    /// <summary>Steps whole frames until exactly <paramref name="steps"/> more physics steps have run.</summary>
    protected void StepPhysics(int steps)
    {
        var target = PhysicsSteps + steps;
        while (PhysicsSteps < target)
            Step();
    }

    protected static GameObject Box(string name, Vector3 position, Vector3 size, bool body = false, bool trigger = false,
        int layer = Layers.Default)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent(new BoxCollider { size = size, isTrigger = trigger });
        if (body)
            go.AddComponent(new Rigidbody());
        return go;
    }

    protected static GameObject Ball(string name, Vector3 position, float radius, bool body = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent(new SphereCollider { radius = radius });
        if (body)
            go.AddComponent(new Rigidbody());
        return go;
    }

    /// <summary>A 40 × 1 × 40 static slab whose top face is at y = 0.</summary>
    protected static GameObject Ground(int layer = Layers.Default) =>
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer: layer);

    protected static T Body<T>(GameObject go) where T : Component => go.GetComponent<T>()!;
}

/// <summary>Writes every trigger and collision call it receives.</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> Calls { get; } = new();
    public List<Collision> Collisions { get; } = new();

    public IEnumerable<string> Kinds => Calls.Select(c => c.Split(' ')[0]);

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.name);

    protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.name);

    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("collide " + collision.gameObject.name);
        Collisions.Add(collision);
    }
}

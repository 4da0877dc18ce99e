using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Physics;

/// <summary>The physics world of one scene. (Filled in with Jitter2 bodies, triggers and ray casts.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float dt)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>A shape attached to an object for contacts, triggers and ray casts.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}

/// <summary>What a collision-enter call reports.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => this.collider = collider;

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
}

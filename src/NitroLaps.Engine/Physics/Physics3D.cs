using System.Numerics;
using System.Runtime.CompilerServices;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Engine.Physics;

/// <summary>
/// Static facade over the current host's physics: queries look through the active scene's world and the world
/// of the objects kept across loads.
/// </summary>
public static class Physics3D
{
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast": what ray casts use unless given a mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>Gravity of the active scene's world. Setting it also sets it for the worlds made after.</summary>
    public static Vector3 gravity
    {
        get => EngineHost.Current.Scenes.Active.Physics.Gravity;
        set
        {
            var host = EngineHost.Current;
            PhysicsSettings.For(host).Gravity = value;
            host.Scenes.Active.Physics.Gravity = value;
            if (host.Scenes.Persistent.HasPhysics)
                host.Scenes.Persistent.Physics.Gravity = value;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false)
    {
        var scenes = EngineHost.Current.Scenes;
        var found = false;
        hit = default;
        if (Queried(scenes.Active) && scenes.Active.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, ignore, queryTriggers))
        {
            found = true;
            maxDistance = hit.distance;
        }
        if (Queried(scenes.Persistent)
            && scenes.Persistent.Physics.Raycast(origin, direction, out var other, maxDistance, layerMask, ignore, queryTriggers))
        {
            hit = other;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// One ray from each origin along one direction (a car's wheel rays), each hit as
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, Rigidbody?, bool)"/> finds it:
    /// <paramref name="found"/>[i] tells whether <paramref name="hits"/>[i] holds one.
    /// </summary>
    public static void RaycastEach(ReadOnlySpan<Vector3> origins, Vector3 direction, Span<RaycastHit> hits, Span<bool> found,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false)
    {
        var scenes = EngineHost.Current.Scenes;
        if (Queried(scenes.Active))
            scenes.Active.Physics.RaycastEach(origins, direction, hits, found, maxDistance, layerMask, ignore, queryTriggers);
        else
        {
            if (hits.Length < origins.Length || found.Length < origins.Length)
                throw new ArgumentException("There must be room for a hit of every ray.");
            hits[..origins.Length].Clear();
            found[..origins.Length].Clear();
        }
        if (!Queried(scenes.Persistent))
            return;
        for (var i = 0; i < origins.Length; i++)
        {
            var reach = found[i] ? hits[i].distance : maxDistance;
            if (scenes.Persistent.Physics.Raycast(origins[i], direction, out var other, reach, layerMask, ignore, queryTriggers))
            {
                hits[i] = other;
                found[i] = true;
            }
        }
    }

    /// <summary>Whether the ray meets a collider: only that is asked, so the search stops at the first one found.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false)
    {
        var scenes = EngineHost.Current.Scenes;
        var found = Queried(scenes.Active) && scenes.Active.Physics.RaycastAny(origin, direction, maxDistance, layerMask, ignore, queryTriggers);
        // The kept objects' world is still asked, as by the nearest-hit search: a query first takes in its pending changes.
        if (Queried(scenes.Persistent) && scenes.Persistent.Physics.RaycastAny(origin, direction, maxDistance, layerMask, ignore, queryTriggers))
            found = true;
        return found;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false)
    {
        var scenes = EngineHost.Current.Scenes;
        var active = Queried(scenes.Active)
            ? scenes.Active.Physics.RaycastAll(origin, direction, maxDistance, layerMask, ignore, queryTriggers)
            : Array.Empty<RaycastHit>();
        if (!Queried(scenes.Persistent))
            return active;
        var kept = scenes.Persistent.Physics.RaycastAll(origin, direction, maxDistance, layerMask, ignore, queryTriggers);
        if (kept.Length == 0)
            return active;
        var all = active.Concat(kept).ToArray();
        Array.Sort(all, (x, y) => x.distance.CompareTo(y.distance));
        return all;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false)
    {
        var scenes = EngineHost.Current.Scenes;
        var found = false;
        hit = default;
        if (Queried(scenes.Active) && scenes.Active.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, ignore, queryTriggers))
        {
            found = true;
            maxDistance = hit.distance;
        }
        if (Queried(scenes.Persistent)
            && scenes.Persistent.Physics.SphereCast(origin, radius, direction, out var other, maxDistance, layerMask, ignore, queryTriggers))
        {
            hit = other;
            found = true;
        }
        return found;
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool queryTriggers = false)
    {
        var scenes = EngineHost.Current.Scenes;
        var active = Queried(scenes.Active) ? scenes.Active.Physics.OverlapSphere(center, radius, layerMask, queryTriggers) : Array.Empty<Collider>();
        if (!Queried(scenes.Persistent))
            return active;
        return active.Concat(scenes.Persistent.Physics.OverlapSphere(center, radius, layerMask, queryTriggers)).ToArray();
    }

    // The world of objects kept across loads is usually empty; a query into it would cost as much as the real one.
    private static bool Queried(Scene scene) => scene.HasPhysics && scene.Physics.MayAnswer;

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other and not trigger each other.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Layers.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => Layers.GetIgnoreLayerCollision(a, b);
}

/*
 * Trigger callbacks, which act only when isPlayer is set, switch the root car's gravity off on
 * entering a ramp and on again on leaving it, set the game's speed factor in zones, and track
 * ground contact. Update covers the other way back: it polls the body each frame and restores
 * gravity once speed drops, whether or not isPlayer is set. Both paths reach the body through the
 * topmost ancestor, so the car must stay a root object.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Race;

/// <summary>
/// On a child of a car: ramps switch the car's gravity off for a jump (back on once it slows below 50 km/h or
/// leaves the ramp), and speed zones set the game speed factor.
/// </summary>
public class checkRamp : Behaviour
{
    public const float GravityBackBelowKmh = 50f;

    public bool do_Boost;
    public bool onRamp;
    public bool _isOnGround = true;
    public bool isPlayer;

    private GameObject Car
    {
        get
        {
            var t = transform.parent ?? transform;
            while (t.parent is not null)
                t = t.parent;
            return t.gameObject;
        }
    }

    private Rigidbody? CarBody => Car.GetComponent<Rigidbody>();

    protected override void Update()
    {
        var car = Car;
        if (car.GetComponent<Rigidbody>() is not { useGravity: false } body)
            return;
        // Without a controller the body's velocity in metres per second is converted: 10 m/s gives
        // 36 km/h, under the limit, so gravity returns.
        var speed = car.GetComponent<VehicleController>()?.speed_kmh ?? body.velocity.Length() * 3.6f;
        if (speed < GravityBackBelowKmh)
        {
            do_Boost = false;
            body.useGravity = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isPlayer)
            return;
        switch (other.gameObject.tag)
        {
            case Tags.ramp:
                do_Boost = true;
                onRamp = true;
                if (CarBody is { } body)
                    body.useGravity = false;
                break;
            case Tags.time2:
                Time.SpeedFactor = 1.8f;
                break;
            case Tags.time1:
                Time.SpeedFactor = 1f;
                break;
            case Tags.Ground:
                _isOnGround = true;
                break;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        // With overlapping ground triggers, leaving one clears the flag; staying in another sets
        // it again.
        if (isPlayer && other.gameObject.CompareTag(Tags.Ground))
            _isOnGround = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!isPlayer)
            return;
        switch (other.gameObject.tag)
        {
            case Tags.ramp:
                do_Boost = false;
                onRamp = false;
                if (CarBody is { } body)
                    body.useGravity = true;
                // Leaving a ramp also ends a 1.8 set by a speed zone.
                Time.SpeedFactor = 1f;
                break;
            case Tags.Ground:
                _isOnGround = false;
                break;
        }
    }
}

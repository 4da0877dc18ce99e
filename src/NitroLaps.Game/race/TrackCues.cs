using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Game.Race;

/// <summary>Whether a volume's contact is the player's car (its collider or one of its sensors).</summary>
internal static class PlayerContact
{
    public static bool Is(Collider other)
    {
        for (var t = other.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CarStatus>() is { } status)
                return status._is_Player_Car;
        }
        return false;
    }
}

/// <summary>A volume past a ramp's lip: the player car flying through it asks for a burst of slow motion.</summary>
public class SlowMotionCue : Behaviour
{
    public SlowMotion? slow_motion;

    /// <summary>How fast the burst's allowance is used up: 2.5 makes it last about 1.3 real seconds.</summary>
    public float burst_speed = 2.5f;

    protected override void OnTriggerEnter(Collider other)
    {
        // A request toggles: asked while the game runs at another speed (a pause, a finish) it would end that instead.
        if (slow_motion is null || !PlayerContact.Is(other) || Time.SpeedFactor != 1f || SlowMotion.is_slowmo_in_process)
            return;
        slow_motion.StartSlowMo(burst_speed);
    }
}

/// <summary>A volume that keeps <see cref="target"/> shown exactly while the player car is inside it.</summary>
public class PlayerInsideSwitch : Behaviour
{
    public GameObject? target;

    protected override void Start() => target?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (PlayerContact.Is(other))
            target?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PlayerContact.Is(other))
            target?.SetActive(false);
    }
}

/// <summary>A volume that starts <see cref="target"/> afresh each time the player car passes: hidden, then shown again.</summary>
public class ReplayOnPass : Behaviour
{
    public GameObject? target;

    protected override void OnTriggerEnter(Collider other)
    {
        if (target is null || !PlayerContact.Is(other))
            return;
        target.SetActive(false);
        target.SetActive(true);
        // Hiding stops a mover's one-frame pause at a point half-way, which would leave it standing for good.
        if (target.GetComponent<Custom_AI_Car>() is { } mover)
            mover.can_run = true;
    }
}

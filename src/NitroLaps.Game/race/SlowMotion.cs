/*
 * Changes the global Time.SpeedFactor for short bursts. StartSlowMo only records a request; the
 * next Update consumes it, then spends the allowance and restores normal speed. The flags are
 * static, so other scripts can read them without a reference, while the timer belongs to the
 * component. camslow writes the same speed factor directly, without the flags.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Race;

/// <summary>A slow-motion moment on request: the game runs at 0.3 until the allowance is used up or a second request.</summary>
public class SlowMotion : Behaviour
{
    private static readonly HostSlot<bool> IsSlowmo = new(() => false);

    /// <summary>A pending toggle request.</summary>
    public static bool is_slowmo { get => IsSlowmo.Value; set => IsSlowmo.Value = value; }

    private static readonly HostSlot<bool> IsSlowmoInProcess = new(() => false);

    /// <summary>Slow motion is running.</summary>
    public static bool is_slowmo_in_process { get => IsSlowmoInProcess.Value; set => IsSlowmoInProcess.Value = value; }

    public float currentBulletTimer;
    public float bulletTimeAllowed = 1f;
    public float speed;

    protected override void Start()
    {
        is_slowmo = false;
        is_slowmo_in_process = false;
        speed = 5f;
    }

    public void StartSlowMo(float N_speed)
    {
        is_slowmo = true;
        speed = N_speed;
    }

    protected override void Update()
    {
        // A request toggles: any speed other than 1, including camslow's 0.5, goes back to 1, and
        // only normal speed drops to 0.3.
        if (is_slowmo)
        {
            if (Time.SpeedFactor != 1f)
            {
                Time.SpeedFactor = 1f;
            }
            else
            {
                Time.SpeedFactor = 0.3f;
                is_slowmo_in_process = true;
            }
            is_slowmo = false;
        }
        // Only the exact burst speed spends the allowance. At speed 2.5, an allowance of 1 lasts
        // 0.4 game seconds, about 1.3 real ones.
        if (Time.SpeedFactor == 0.3f)
            currentBulletTimer += Time.DeltaTime * speed;
        if (currentBulletTimer > bulletTimeAllowed)
        {
            currentBulletTimer = 0f;
            Time.SpeedFactor = 1f;
            is_slowmo_in_process = false;
        }
        // Clears the flag when a second request or another script has already restored normal
        // speed.
        if (is_slowmo_in_process && Time.SpeedFactor == 1f)
            is_slowmo_in_process = false;
    }
}

/// <summary>Half-speed while its object is active.</summary>
public class camslow : Behaviour
{
    protected override void OnEnable() => Time.SpeedFactor = 0.5f;

    protected override void OnDisable() => Time.SpeedFactor = 1f;
}

using System.Numerics;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Audio;

namespace NitroLaps.Game.Vehicle;

/// <summary>
/// A car's sounds: an engine loop whose pitch follows the revs of a five-speed box, tyres that scream when the car
/// slides, a thump on a hard hit and a whoosh when the nitrous lights. Each sound has its own source object
/// carrying <see cref="audiopausecsharp"/>, so the stored effects volume applies; the one-shot source keeps exactly
/// that volume and the loops are scaled from it. The engine's sound is not positional, so AI cars fade with their
/// distance to the player's car themselves.
/// </summary>
public class VehicleAudio : Behaviour
{
    /// <summary>Top speed of each gear as a share of the car's top speed.</summary>
    private static readonly float[] GearTops = { 0.22f, 0.40f, 0.58f, 0.78f, 1f };

    private const float IdleRevs = 0.2f;

    /// <summary>Revs (share of the top of the gear) at which the box changes up.</summary>
    private const float ShiftUpAt = 0.96f;

    /// <summary>Revs the lower gear would have when the box changes down; well below the change-up point, so it never hunts.</summary>
    private const float ShiftDownAt = 0.8f;

    private const float IdlePitch = 0.55f, RedlinePitch = 1.9f;

    /// <summary>Per second; fast enough that a gear change is heard as a drop, slow enough not to jitter.</summary>
    private const float RevsRate = 12f;

    private const float SlideStart = 3f, SlideFull = 8f;

    /// <summary>Hits closer together than this (game seconds) are one crash.</summary>
    private const float CrashGap = 0.25f;

    private const float Quiet = 0.01f;

    // ---- configuration ----

    /// <summary>The player's car: full volume, and the car the AI cars' volumes fall off from.</summary>
    public bool is_player;

    /// <summary>An AI car's volume next to the player's car, relative to the player's own.</summary>
    public float ai_volume = 0.45f;

    /// <summary>Metres from the player's car at which an AI car sounds at half its volume.</summary>
    public float hearing_distance = 18f;

    /// <summary>Impact speed (m/s, into the surface) below which a contact makes no sound.</summary>
    public float crash_speed = 4f;

    /// <summary>Impact speed at which the crash is at full volume.</summary>
    public float crash_full_speed = 20f;

    // ---- state ----

    public AudioSource? engine_source, tyre_source, effects_source;

    /// <summary>Gear 1..5 the engine sound is in.</summary>
    public int gear { get; private set; } = 1;

    /// <summary>Engine revs, 0..1 of the red line.</summary>
    public float revs { get; private set; } = IdleRevs;

    /// <summary>Tyre scream 0..1.</summary>
    public float squeal { get; private set; }

    /// <summary>The player's car of this race; AI cars measure their distance to it.</summary>
    private static readonly HostSlot<VehicleAudio?> Player = new(() => null);

    private VehicleController? _car;
    private float _throttle;
    private bool _wasBurning;
    private bool _held;
    private float _lastCrash = float.NegativeInfinity;

    protected override void Awake()
    {
        _car = GetComponent<VehicleController>();
        engine_source ??= Source("engine sound", CarSounds.Engine, loop: true);
        tyre_source ??= Source("tyre sound", CarSounds.TyreSqueal, loop: true);
        effects_source ??= Source("impact sound", null, loop: false);
    }

    protected override void OnEnable()
    {
        if (is_player)
            Player[gameObject.Host] = this;
    }

    protected override void OnDisable()
    {
        if (Player[gameObject.Host] == this)
            Player[gameObject.Host] = null;
    }

    private AudioSource Source(string label, AudioClip? clip, bool loop)
    {
        var holder = new GameObject(label);
        holder.transform.SetParent(transform, worldPositionStays: false);
        var source = holder.AddComponent(new AudioSource { clip = clip, loop = loop, playOnAwake = false });
        holder.AddComponent(new audiopausecsharp { isMusic = false });
        return source;
    }

    protected override void Update()
    {
        var car = _car;
        var engine = engine_source;
        var tyres = tyre_source;
        var effects = effects_source;
        if (car is null || engine is null || tyres is null || effects is null)
            return;

        // Game speed 0 (pause, fail panel): everything holds where it is and carries on afterwards.
        var speedFactor = Time.SpeedFactor;
        if (speedFactor <= 0f)
        {
            if (!_held)
            {
                _held = true;
                engine.Pause();
                tyres.Pause();
            }
            return;
        }
        if (_held)
        {
            _held = false;
            engine.UnPause();
            tyres.UnPause();
        }

        // Slow motion lowers every pitch, though less than the clock itself, so the engine still sounds like one.
        var timePitch = Math.Clamp(MathF.Sqrt(speedFactor), 0.5f, 1.15f);
        var loudness = Loudness();
        // The one-shot source holds the stored effects volume itself; the loops are scaled from it.
        var setting = effects.volume;
        effects.pitch = timePitch;

        var dt = Time.DeltaTime;
        var speed = car.speed_kmh;
        UpdateRevs(car, speed, dt);
        if (car.engine_running)
        {
            engine.volume = setting * loudness * (0.5f + 0.4f * _throttle + 0.1f * revs);
            engine.pitch = (IdlePitch + (RedlinePitch - IdlePitch) * (revs - IdleRevs) / (1f - IdleRevs)) * timePitch;
            KeepPlaying(engine, loudness > Quiet);
        }
        else if (engine.isPlaying || engine.isPaused)
        {
            engine.Stop();
        }

        squeal = Approach(squeal, Slide(car), dt * 15f);
        tyres.volume = setting * loudness * 0.8f * squeal;
        tyres.pitch = (0.9f + 0.2f * squeal) * timePitch;
        KeepPlaying(tyres, squeal > 0.02f && loudness > Quiet);

        var burning = car.nos_burning;
        if (burning && !_wasBurning && loudness > Quiet)
            effects.PlayOneShot(CarSounds.Nitro, 0.9f * loudness);
        _wasBurning = burning;
    }

    private static void KeepPlaying(AudioSource source, bool audible)
    {
        if (audible && !source.isPlaying)
            source.Play();
        else if (!audible && source.isPlaying)
            source.Stop();
    }

    /// <summary>1 for the player's car; an AI car is quieter and fades with its distance to the player's.</summary>
    private float Loudness()
    {
        if (is_player)
            return 1f;
        var player = Player[gameObject.Host];
        if (player is null || !player.Alive)
            return ai_volume;
        var d2 = Vector3.DistanceSquared(transform.position, player.transform.position);
        return ai_volume / (1f + d2 / (hearing_distance * hearing_distance));
    }

    private void UpdateRevs(VehicleController car, float speed, float dt)
    {
        var gas = Math.Clamp(car.gas_input, 0f, 1f);
        var top = Math.Max(10f, car.tuning.top_speed_kmh);
        float target;
        if (car.handbrake_input >= 0.5f || !car.engine_running)
        {
            // Held on the grid: the engine revs freely in neutral.
            gear = 1;
            target = IdleRevs + 0.75f * gas;
        }
        else
        {
            if (gear < GearTops.Length && speed >= GearTops[gear - 1] * top * ShiftUpAt)
                gear++;
            while (gear > 1 && speed < GearTops[gear - 2] * top * ShiftDownAt)
                gear--;
            target = speed / (GearTops[gear - 1] * top);
            // Pulling away, the clutch lets the engine run ahead of the wheels.
            if (gear == 1)
                target = Math.Max(target, IdleRevs + 0.35f * gas);
            target = Math.Clamp(target, IdleRevs, 1.05f);
        }
        var k = 1f - MathF.Exp(-RevsRate * dt);
        revs += (target - revs) * k;
        _throttle += (gas - _throttle) * k;
    }

    /// <summary>0..1: how hard the tyres are sliding (sideways, or locked by the handbrake).</summary>
    private float Slide(VehicleController car)
    {
        var body = car.Body;
        var grounded = car.wheels_grounded;
        if (body is null || (grounded[0] ? 1 : 0) + (grounded[1] ? 1 : 0) + (grounded[2] ? 1 : 0) + (grounded[3] ? 1 : 0) < 2)
            return 0f;
        var velocity = body.velocity;
        var rotation = transform.rotation;
        var sideways = MathF.Abs(Vector3.Dot(velocity, Vector3.Transform(Vector3.UnitX, rotation)));
        if (car.handbrake_input > 0.1f)
            sideways = Math.Max(sideways, 0.5f * MathF.Abs(Vector3.Dot(velocity, Vector3.Transform(Vector3.UnitZ, rotation))));
        return Math.Clamp((sideways - SlideStart) / (SlideFull - SlideStart), 0f, 1f);
    }

    private static float Approach(float from, float to, float share) => from + (to - from) * Math.Min(1f, share);

    protected override void OnCollisionEnter(Collision collision)
    {
        var effects = effects_source;
        if (effects is null || !effects.isActiveAndEnabled || Time.SpeedFactor <= 0f)
            return;
        var velocity = collision.relativeVelocity;
        // Only the speed into the surface counts: scraping along a wall is not a crash.
        var impact = collision.contactCount > 0
            ? MathF.Abs(Vector3.Dot(velocity, collision.GetContact(0).normal))
            : velocity.Length();
        if (impact < crash_speed)
            return;
        var now = Time.GameTime;
        if (now - _lastCrash < CrashGap)
            return;
        _lastCrash = now;
        var hardness = Math.Clamp((impact - crash_speed) / Math.Max(0.1f, crash_full_speed - crash_speed), 0f, 1f);
        effects.PlayOneShot(CarSounds.Crash, (0.3f + 0.7f * hardness) * Loudness());
    }
}

using System.Numerics;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Audio;

namespace NitroLaps.Game.Menus;

/// <summary>
/// Pops its object in from one scale to another each time it is shown, then reveals <see cref="next_obj"/>. Optionally
/// timed by a hit sound. While the game is stopped or nearly so a fixed step per frame is added, so pause and end
/// panels finish with no frame time passing.
/// </summary>
public class popup_scaling : Behaviour
{
    /// <summary>Progress added per frame while the game speed is 0.1 or less.</summary>
    public const float StoppedStep = 0.03f;

    public AnimationCurve? curve;
    public float speed = 1f;
    public float incrementStep;
    public bool QuickSlideOnEnable = true;
    public bool first_time = true;
    public List<GameObject?> next_obj = new();
    public bool once;
    public float initial_scale_factor;
    public float final_scale_factor;
    public bool is_sound_depended;
    public AudioClip? hit_sound;
    public AudioSource? sound_player;
    public float sound_time;
    public Template? sound_end_effect;
    public float instantiate_z_pos = -22f;

    protected override void Start()
    {
        first_time = false;
        Begin();
    }

    protected override void OnEnable()
    {
        if (!first_time)
            Begin();
    }

    private void Begin()
    {
        once = false;
        MotionPose.SetAll(next_obj, false);
        if (!QuickSlideOnEnable)
            return;
        MotionPose.SetScale(gameObject, new Vector3(initial_scale_factor));
        incrementStep = 0f;
        if (is_sound_depended && GameManager1.sound_volume > 0f && hit_sound is not null)
        {
            sound_player = GetComponent<AudioSource>();
            sound_player?.PlayOneShot(hit_sound, 1f);
            sound_time = hit_sound.length;
        }
    }

    /// <summary>Progress at which the follow-up objects show.</summary>
    protected virtual float RevealProgress => 1f;

    protected override void Update()
    {
        if (incrementStep >= RevealProgress && !once)
            Finish();
        if (incrementStep >= 1f)
            return;
        var final = new Vector3(final_scale_factor);
        if (Time.SpeedFactor <= 0.1f)
        {
            incrementStep += StoppedStep;
            Grow(final);
        }
        Grow(final);
        if (is_sound_depended)
        {
            // No sound length (the sound was off on the first run) finishes at once instead of dividing by zero.
            incrementStep = sound_time > 0f ? incrementStep + Time.DeltaTime / sound_time : 1f;
            if (incrementStep >= 0.3f && !once)
                SoundPeak();
        }
        else
        {
            incrementStep += speed * Time.DeltaTime;
        }
        // A long frame (a hitch as the panel opens) can carry the progress past the end before the growth got
        // there; the panel still ends at its full size instead of staying small.
        if (incrementStep >= 1f)
            MotionPose.SetScale(gameObject, final);
    }

    private void Grow(Vector3 final) =>
        MotionPose.SetScale(gameObject, MotionPose.Toward(MotionPose.GetScale(gameObject), final, MotionPose.Along(curve, incrementStep)));

    /// <summary>The moment the sound's hit lands: the hit again, the effect, and the normal timing from here on.</summary>
    protected virtual void SoundPeak()
    {
        if (sound_player is not null && hit_sound is not null)
            sound_player.PlayOneShot(hit_sound, 1f);
        SpawnEffect(new Vector3(transform.position.X, transform.position.Y, instantiate_z_pos));
        is_sound_depended = false;
    }

    protected void SpawnEffect(Vector3 at)
    {
        if (sound_end_effect is not null)
            Instantiate(sound_end_effect, at, Quaternion.Identity);
    }

    /// <summary>The end of the growth: the follow-up objects show.</summary>
    protected virtual void Finish()
    {
        MotionPose.SetAll(next_obj, true);
        once = true;
    }
}

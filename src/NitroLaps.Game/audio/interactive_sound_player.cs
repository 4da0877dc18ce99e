using System.Collections;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Audio;

/// <summary>
/// Plays voice lines and effects on its own audio source, by message to the object tagged "interactive_sound".
/// A line asked for while another plays waits one slot; most operations keep quiet while the shared sound volume is
/// 0. In a race it takes the race-end requests and silences the race music on a win.
/// </summary>
public class interactive_sound_player : Behaviour
{
    public AudioSource? audio_player;
    public List<AudioClip> keyboard_sound = new();
    public AudioClip? ObjectiveComplete, Bossaught, pickupItem, enemy_hit_sound;
    public List<AudioClip> mans_left = new();
    public List<AudioClip> golden_bullet = new();
    public AudioClip? head_shot;
    public List<AudioClip> kill_them_all = new();
    public AudioClip? looser;
    public List<AudioClip> mission_accom = new();
    public AudioClip? open_fire, random_military_sound, request_air_support, shoot_for_head, try_again, try_some_time,
        under_heavy_fire, you_are_notgood, you_not_forjob;
    public List<AudioClip> you_are_spotted = new();
    public List<AudioClip> generic_mission_fail = new();
    public AudioClip? spotted_sound;
    public List<AudioClip> wave_sounds = new();
    public AudioClip? fire_sound;
    public float generic_vol = 0.8f;
    public bool is_queued;
    public AudioClip? queued_clip;
    public AudioClip? current_clip;
    public AudioClip? barrel_blast, building_blast, wood_hit;
    public GameObject? main_menu_music;
    public AudioClip? enemy_dead_sound, player_bullet_hit, player_blast_hit;
    public int temp;
    public bool Iamstarted;
    public bool agin;
    public int counter;

    /// <summary>Seconds between repeats of the enemies-left line.</summary>
    public const float RepeatSeconds = 3f;

    /// <summary>Player hits per hit sound.</summary>
    public const int HitsPerSound = 6;

    protected override void Awake()
    {
        gameObject.tag = Tags.interactive_sound;
        audio_player ??= GetComponent<AudioSource>();
    }

    protected override void Start() => main_menu_music = GameObject.FindWithTag(Tags.ingame_music);

    // Dropping the routines drops a waiting line and the repeating line; is_queued stays as it was.
    protected override void OnDisable() => StopAllRoutines();

    /// <summary>The sound gate: false while the shared sound volume is off.</summary>
    private static bool Audible => GameManager1.sound_volume > 0f;

    // ---- queued lines ----

    public void play_open_fire() => generic_player(open_fire);

    public void play_youare_notforjob() => generic_player(you_not_forjob);

    public void play_youare_notgood() => generic_player(you_are_notgood);

    public void play_shoot_for_head() => generic_player(shoot_for_head);

    public void play_try_again() => generic_player(try_again);

    public void try_some_othertime() => generic_player(try_some_time);

    /// <summary>
    /// Plays a line unless another line started here is still playing and the slot is free: then the new line waits
    /// the whole length of the playing one. With the slot taken, a line plays at once over the others.
    /// </summary>
    public void generic_player(AudioClip? clip)
    {
        if (!Audible)
            return;
        if (current_clip is not null && audio_player is { isSounding: true } && !is_queued)
        {
            is_queued = true;
            queued_clip = clip;
            StartRoutine(PlayQueued(current_clip.length));
            return;
        }
        current_clip = clip;
        Shot(clip, generic_vol);
    }

    private IEnumerator PlayQueued(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        is_queued = false;
        current_clip = queued_clip;
        Shot(queued_clip, generic_vol);
    }

    // ---- the repeating line ----

    public void start_random_sounds()
    {
        if (Iamstarted)
            return;
        Iamstarted = true;
        StartRoutine(RepeatEnemiesLeft());
    }

    private IEnumerator RepeatEnemiesLeft()
    {
        yield return new WaitForSeconds(RepeatSeconds);
        play_mans_left();
    }

    public void play_mans_left()
    {
        if (!Audible)
            return;
        if (GameObject.FindGameObjectsWithTag(Tags.enemy_soldier).Length == 0)
        {
            StopAllRoutines();
            return;
        }
        Shot(Pick(mans_left), 1f);
        StartRoutine(RepeatEnemiesLeft());
    }

    // ---- single lines and effects ----

    public void keyboard_sound_play()
    {
        if (!Audible || keyboard_sound.Count == 0)
            return;
        // The last click of the list is never drawn (with one clip, that one is).
        Shot(keyboard_sound[Rand.Range(0, Math.Max(1, keyboard_sound.Count - 1))], 1f);
    }

    public void play_looser() => Gated(looser, 1f);

    /// <summary>A win: the race music goes quiet. Plays nothing itself.</summary>
    public void play_mission_accomplished()
    {
        if (!Audible)
            return;
        var music = main_menu_music?.GetComponent<AudioSource>();
        if (music is not null)
            music.volume = 0f;
    }

    public void play_generic_mission_fail()
    {
    }

    public void play_random_military_sound() => Gated(random_military_sound, 1f);

    public void play_request_air_support() => Gated(request_air_support, 1f);

    public void play_under_heavyfire() => Gated(under_heavy_fire, 1f);

    public void play_wave_sound()
    {
        if (Audible)
            Shot(Pick(wave_sounds), generic_vol);
    }

    public void play_you_spotted()
    {
        if (Audible)
            Shot(Pick(you_are_spotted), generic_vol);
    }

    public void play_golden_shot()
    {
        if (!Audible || audio_player is null || audio_player.isSounding)
            return;
        Shot(Pick(golden_bullet), generic_vol);
    }

    public void play_head_shot() => Gated(head_shot, 1f);

    public void barrel_shot_sound() => Gated(barrel_blast, 1f);

    public void building_blast_sound() => Gated(building_blast, 1f);

    public void wood_hit_sound() => Gated(wood_hit, 1f);

    /// <summary>Gunfire sounds on every second call, at a random level.</summary>
    public void play_fire_sound()
    {
        if (!Audible)
            return;
        var scale = Rand.Range(0.01f, 0.5f);
        if (temp == 0)
        {
            temp = 1;
            return;
        }
        Shot(fire_sound, scale);
        temp = 0;
    }

    /// <summary>The hit sound plays on the first of every six hits.</summary>
    public void player_hit()
    {
        if (!Audible)
            return;
        counter++;
        if (!agin)
        {
            Shot(player_bullet_hit, 1f);
            agin = true;
        }
        if (counter == HitsPerSound)
        {
            agin = false;
            counter = 0;
        }
    }

    public void enemy_death_sound() => Gated(enemy_dead_sound, 1f);

    public void play_blast_shot() => Gated(player_blast_hit, 1f);

    public void play_enemy_hit_sound() => Gated(enemy_hit_sound, 1f);

    // These three ignore the gate: the source's own volume (0 when sound is off) still applies.
    public void play_PickUpItem_Sound() => Shot(pickupItem, 1f);

    public void OnBossCaught() => Shot(Bossaught, 1f);

    public void ObjectiveCompleteSound() => Shot(ObjectiveComplete, 1f);

    public void play_spotted_sound()
    {
    }

    public void play_kill_em_all()
    {
    }

    public void play_kill_them_all()
    {
    }

    /// <summary>
    /// Brings the race music back once <paramref name="clip"/> has had time to play, at the shared music volume (a
    /// full 1 would override a quieter setting).
    /// </summary>
    public IEnumerator play_music_again(AudioClip clip)
    {
        yield return new WaitForSeconds(clip.length);
        var music = main_menu_music?.GetComponent<AudioSource>();
        if (music is not null)
            music.volume = GameManager1.music_volume;
    }

    private void Gated(AudioClip? clip, float scale)
    {
        if (Audible)
            Shot(clip, scale);
    }

    private void Shot(AudioClip? clip, float scale)
    {
        if (clip is not null && audio_player is { isActiveAndEnabled: true })
            audio_player.PlayOneShot(clip, scale);
    }

    private static AudioClip? Pick(List<AudioClip> clips) => clips.Count == 0 ? null : clips[Rand.Range(0, clips.Count)];
}

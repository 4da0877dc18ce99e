/*
 * Runs the start sequence from outside calls, with no Update of its own. Each PlaySFX cue finds
 * the player car again, switches its animation camera and plays one clip. The fourth cue also
 * starts the HUD timer, while the engines wait for the separate Start_Race call.
 */
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>
/// The "3, 2, 1, go" countdown: its animation calls <see cref="PlaySFX"/> with 3, 2, 1 and 4, then
/// <see cref="Start_Race"/> and <see cref="destroy_"/>.
/// </summary>
public class Level_Start_Countdown : Behaviour
{
    public AudioSource? audio_player;
    public AudioClip? three, two, one, go_go;
    public IRaceHud? time_gui;
    public GameObject? player_obj;

    protected override void Start()
    {
        audio_player ??= GetComponent<AudioSource>();
        time_gui ??= GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<IRaceHud>();
    }

    public void PlaySFX(int num)
    {
        player_obj = Minimap_Cam_Script.FindPlayerCar();
        var status = player_obj?.GetComponent<CarStatus>();
        switch (num)
        {
            case 3:
                // Camera index is the cue number minus one, so cues 3, 2 and 1 select cameras 2, 1
                // and 0.
                status?.Enable_Animation_Camera(3 - 1);
                Play(three);
                break;
            case 2:
                status?.Enable_Animation_Camera(2 - 1);
                Play(two);
                break;
            case 1:
                status?.Enable_Animation_Camera(1 - 1);
                Play(one);
                break;
            case 4:
                status?.off_Animation_Cam();
                Play(go_go);
                time_gui?.Start_Timer();
                break;
        }
    }

    public void Start_Race() => GameObject.Find("game_starter")?.SendMessage(Messages.start_Engine);

    public void destroy_()
    {
        var parent = transform.parent;
        // Removes the parent with everything under it; without a parent, only this object goes.
        Destroy(parent is not null ? parent.gameObject : gameObject);
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null)
            audio_player?.PlayOneShot(clip);
    }
}

using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>A race time limit: counts down while the race runs and tells the HUD once per elapsed second. Running out ends nothing.</summary>
public class time_controller : Behaviour
{
    public float total_time = 90f;
    public float init_time;
    public float end_time;
    public float time_change_at;
    public IRaceHud? gui_script;

    protected override void Start()
    {
        init_time = Time.GameTime;
        end_time = init_time + total_time;
        time_change_at = total_time - 1f;
        gui_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<IRaceHud>();
    }

    protected override void Update()
    {
        if (!game_starter.is_Race_Begin)
            return;
        total_time = end_time - Time.GameTime;
        if (time_change_at >= total_time)
        {
            gui_script?.update_time_gui();
            time_change_at -= 1f;
        }
    }

    public void add_time(float t)
    {
        end_time += t;
        total_time = end_time - Time.GameTime;
        gui_script?.update_time_gui();
        time_change_at = total_time - 1f;
    }

    public void time_finished()
    {
    }
}

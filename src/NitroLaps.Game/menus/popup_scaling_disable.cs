using System.Numerics;

namespace NitroLaps.Game.Menus;

/// <summary>
/// A pop-in that shows its follow-up objects half way through the growth. Timed by its sound, it drops the effect
/// at a fixed place when the hit lands and keeps the sound's timing to the end; the follow-up objects then stay hidden.
/// </summary>
public class popup_scaling_disable : popup_scaling
{
    public float instantiate_x_pos = -22f;
    public float instantiate_y_pos = -22f;

    protected override float RevealProgress => 0.5f;

    protected override void SoundPeak()
    {
        once = true;
        SpawnEffect(new Vector3(instantiate_x_pos, instantiate_y_pos, instantiate_z_pos));
    }
}

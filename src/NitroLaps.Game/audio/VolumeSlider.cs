using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Audio;

/// <summary>
/// A slider over a stored volume: shows it (storing 0.5 when the key is missing) and stores every move clamped to
/// 0–1, keeping the shared volume equal to it. Sources already playing take the change when their
/// <see cref="audiopausecsharp.update_value"/> runs; the settings panel calls that on each move.
/// </summary>
public abstract class VolumeSlider : Behaviour
{
    public const float FirstValue = 0.5f;

    public Slider? sen_slider;

    protected abstract string Key { get; }

    protected abstract void Share(float volume);

    protected override void Awake()
    {
        sen_slider ??= GetComponent<Slider>();
        sen_slider?.onValueChanged.AddListener(_ => on_slider_change());
    }

    protected override void OnEnable() => set_value();

    protected override void Start() => set_value();

    public void set_value()
    {
        float v;
        if (Settings.HasKey(Key))
        {
            v = Settings.GetFloat(Key);
        }
        else
        {
            Settings.SetFloat(Key, FirstValue);
            v = FirstValue;
        }
        // Showing the stored value is not a player's move, so it does not echo back into the store.
        sen_slider?.SetValueWithoutNotify(v);
        Share(v);
    }

    public void on_slider_change()
    {
        if (sen_slider is null)
            return;
        Settings.SetFloat(Key, Math.Clamp(sen_slider.value, 0f, 1f));
        set_value();
    }
}

/// <summary>The music volume slider of the settings.</summary>
public class music_value : VolumeSlider
{
    protected override string Key => PlayerData.music_value;

    protected override void Share(float volume) => GameManager1.music_volume = volume;
}

/// <summary>The sound volume slider of the settings.</summary>
public class sound_value : VolumeSlider
{
    protected override string Key => PlayerData.sound_value;

    protected override void Share(float volume) => GameManager1.sound_volume = volume;
}

/// <summary>The other music volume slider, for a panel of its own.</summary>
public class music_senstivity_value : music_value
{
}

/// <summary>The other sound volume slider, for a panel of its own.</summary>
public class sound_senstivity_value : sound_value
{
}

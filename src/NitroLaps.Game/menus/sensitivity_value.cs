using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>The steering sensitivity slider: shows "sen_value" and stores changes clamped to 0.1 … 1.0.</summary>
public class sensitivity_value : Behaviour
{
    public const float Min = 0.1f, Max = 1f, FirstRun = 0.5f;

    public Slider? sen_slider;

    protected override void Awake()
    {
        sen_slider ??= GetComponent<Slider>();
        sen_slider?.onValueChanged.AddListener(_ => on_slider_change());
    }

    protected override void OnEnable() => set_value();

    public void set_value()
    {
        if (!Settings.HasKey(PlayerData.sen_value))
            Settings.SetFloat(PlayerData.sen_value, FirstRun);
        // Showing the stored value is not a player's change, so it does not echo back into the store.
        sen_slider?.SetValueWithoutNotify(Settings.GetFloat(PlayerData.sen_value));
    }

    public void on_slider_change()
    {
        if (sen_slider is null)
            return;
        Settings.SetFloat(PlayerData.sen_value, Math.Clamp(sen_slider.value, Min, Max));
        set_value();
    }
}

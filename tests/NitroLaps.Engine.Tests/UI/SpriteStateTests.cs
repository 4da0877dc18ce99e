/*
 * Checks that a SpriteState swaps its image's texture and colour with its on/off state, and when
 * it reports a change. Each test builds its component inside a UIScene and collects events in
 * local lists. The look is read from the target image and, for the tint, from the draw list.
 */
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

public sealed class SpriteStateTests
{
    /// <summary>
    /// Assert.Same compares these by reference, so the tests tell which instance is shown without
    /// looking at pixels.
    /// </summary>
    static readonly Texture On = Texture.Solid(2, 2, 0, 255, 0);
    static readonly Texture Off = Texture.Solid(2, 2, 255, 0, 0);

    [Fact]
    public void A_toggle_on_click_flips_the_look_before_the_buttons_listeners_run()
    {
        SpriteState? music = null;
        var seenByListener = new List<bool>();
        var changes = new List<bool>();
        using var s = new UIScene(() =>
        {
            var button = Button(NewCanvas(), "Music", 100, 100, 64, 64);
            music = button.gameObject.AddComponent(new SpriteState
            {
                onTexture = On,
                offTexture = Off,
                offColor = new Color(1, 1, 1, 0.5f),
                onColor = Color.White,
                toggleOnClick = true,
            });
            music.onValueChanged.AddListener(changes.Add);
            // Records the state as the click listener sees it. The first click must already read
            // false here, which shows that the flip came first.
            button.onClick.AddListener(() => seenByListener.Add(music.isOn));
        });
        var image = music!.target!;
        Assert.Same(On, image.texture);

        s.Click(120, 120);
        Assert.Same(Off, image.texture);
        Assert.Equal(0.5f, s.DrawnBy(image).Color.a);

        s.Click(120, 120);
        Assert.Same(On, image.texture);
        Assert.Equal([false, true], seenByListener);
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void Setting_the_same_state_or_setting_without_notice_raises_nothing()
    {
        SpriteState? sound = null;
        var changes = new List<bool>();
        using var s = new UIScene(() =>
        {
            sound = Panel(NewCanvas(), "Sound", 0, 0, 64, 64).gameObject.AddComponent(new SpriteState { onTexture = On, offTexture = Off });
            sound.onValueChanged.AddListener(changes.Add);
        });

        // The component starts on, so this is no change. The silent call after it does change the
        // look, yet must still raise nothing.
        sound!.isOn = true;
        sound.SetWithoutNotify(false);

        Assert.Empty(changes);
        Assert.Same(Off, sound.target!.texture);
    }
}

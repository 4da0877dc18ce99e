/*
 * Checks which clip a press on a race item button plays as the button, the stock and the sound
 * volume vary. BuildRacing fills the store, builds the HUD with a voice player beside it and
 * empties the one-shot queue. PressItem then clicks, steps one frame and returns the names of the
 * clips queued, so BuildRacing has to run first.
 */
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Tests.Hud;

namespace NitroLaps.Game.Tests.Audio;

/// <summary>An item used in a race is heard through the voice and effect player; a press on an empty stock is not.</summary>
public sealed class ItemSoundTests : HudTest
{
    private void BuildRacing(int stock, float sound = 1f)
    {
        Store.SetInt("air_strike_count", stock);
        Store.SetInt("medic_pack_count", stock);
        Store.SetInt("grenade_count", stock);
        Store.SetFloat("sound_value", sound);
        BuildHud(extra: () =>
        {
            _ = new GameObject("player") { tag = "Player" };
            var voices = new GameObject("voices");
            voices.AddComponent(new AudioSource { playOnAwake = false });
            voices.AddComponent(new audiopausecsharp());
            voices.AddComponent(new interactive_sound_player
            {
                pickupItem = RaceSounds.Item(),
                building_blast = RaceSounds.Blast(),
                barrel_blast = RaceSounds.Crack(),
            });
        });
        Gui.enable_para_objs();
        Step();
        // Clips started while the scene came up are thrown away, so PressItem sees only what its
        // own click caused.
        Engine.Audio.DrainOneShots(new List<AudioOneShot>());
    }

    private List<string> PressItem(int item)
    {
        var button = item switch
        {
            1 => Hud.MedicButton,
            2 => Hud.AirStrikeButton,
            _ => Hud.GrenadeButton,
        };
        // The click must be taken even at a stock of zero, so silence there comes from the stock
        // and not from a dead button.
        Assert.True(button.Click());
        Step();
        var shots = new List<AudioOneShot>();
        Engine.Audio.DrainOneShots(shots);
        return shots.Select(s => s.Clip.name).ToList();
    }

    [Theory]
    [InlineData(1, 1, "item")]
    [InlineData(2, 1, "blast")]
    [InlineData(3, 1, "crack")]
    [InlineData(1, 0, null)]
    [InlineData(2, 0, null)]
    [InlineData(3, 0, null)]
    public void Using_an_item_plays_its_sound(int item, int stock, string? sound)
    {
        BuildRacing(stock);

        Assert.Equal(sound is null ? [] : [sound], PressItem(item));
    }

    [Fact]
    public void With_the_sound_off_the_blasts_keep_quiet()
    {
        BuildRacing(stock: 2, sound: 0f);

        // Item 1 is left out because its pickup clip plays even at a sound volume of zero.
        Assert.Empty(PressItem(2));
        Assert.Empty(PressItem(3));
    }
}

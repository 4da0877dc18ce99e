/*
 * Steps single interface components frame by frame and checks their progress, transforms,
 * textures, colours or button states. Place builds a scene around one object, kept in _go, and
 * hands back the component so that a test can fill in its references before the first Step;
 * FramesUntil then counts frames to a condition. Engine.Clock.SpeedFactor separates two kinds of
 * time: at 0 the game stands still, so whatever still moves runs on real time or on a fixed step
 * per frame. Small probe components record messages and enables that the tested component does not
 * report itself.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Menus;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>The interface motion components on small scenes of their own, on the fixed 60-frames-a-second clock.</summary>
public class MotionTests : SceneTest
{
    private GameObject _go = null!;

    /// <summary>
    /// Adds the component last, after more has put siblings such as a RectTransform, Image or
    /// MeshRenderer on the object, so they are there when it arrives. Place steps no frame itself,
    /// which leaves room to set fields before the first Step.
    /// </summary>
    private T Place<T>(T component, Action<GameObject>? more = null) where T : Component
    {
        Build(_ =>
        {
            _go = new GameObject("mover");
            more?.Invoke(_go);
            _go.AddComponent(component);
        });
        return component;
    }

    /// <summary>Frames stepped until the condition holds (the frame that made it hold counts).</summary>
    private int FramesUntil(Func<bool> done, int max = 600)
    {
        // Steps before it tests, so the smallest answer is 1. The default limit of 600 frames is
        // ten seconds; running out throws, so a caller that ignores the count still fails.
        for (var frame = 1; frame <= max; frame++)
        {
            Step();
            if (done())
                return frame;
        }
        throw new Xunit.Sdk.XunitException("never happened");
    }

    // ---- pop-in ----

    [Theory]
    [InlineData(0f, 1f, 34)]    // stopped: 0.03 a frame and no frame time
    [InlineData(0.1f, 1f, 32)]  // nearly stopped: the fixed step and the frame time both count
    [InlineData(1f, 2.7f, 23)]  // running: speed × frame time only (0.045 a frame)
    public void A_pop_in_completes_in_steps_that_do_not_need_the_game_to_run(float gameSpeed, float speed, int frames)
    {
        var next = new GameObject?[1];
        Engine.Clock.SpeedFactor = gameSpeed;
        var pop = Place(new popup_scaling { initial_scale_factor = 0.5f, final_scale_factor = 1f, speed = speed }, go =>
        {
            next[0] = new GameObject("revealed");
            go.AddComponent<RectTransform>();
        });
        pop.next_obj.Add(next[0]);

        // The counts are 1 divided by the step, rounded up: 1 / 0.03 = 33.3 gives 34, 1 / (0.03 +
        // 0.1 / 60) = 31.6 gives 32, and 1 / (2.7 / 60) = 22.2 gives 23.
        Assert.Equal(frames, FramesUntil(() => pop.incrementStep >= 1f));
        Assert.Equal(1f, _go.GetComponent<RectTransform>()!.visualScale, 3);
        Assert.False(next[0]!.activeSelf);  // hidden from the first frame until the growth is whole
        // The reveal comes one frame after the progress reaches 1, so the object is still hidden
        // above and needs this extra step.
        Step();
        Assert.True(next[0]!.activeSelf);
        Assert.True(pop.once);
    }

    [Fact]
    public void A_long_frame_that_carries_a_pop_in_past_its_end_leaves_it_at_full_size()
    {
        var pop = Place(new popup_scaling { initial_scale_factor = 0.2f, final_scale_factor = 1f, speed = 4f },
            go => go.AddComponent<RectTransform>());
        // At speed 4 a normal frame adds 4 / 60 = 0.067, so the growth has only just begun when
        // the long frame comes.
        Step();
        Assert.InRange(pop.incrementStep, 0.01f, 0.1f);

        // A hitch of a third of a second as the panel opens: the progress jumps past the end in one frame.
        Engine.Frame(1f / 3f);
        Step();

        Assert.True(pop.incrementStep >= 1f);
        // Progress may end above 1, but the scale must not follow it: unclamped, a progress of 1.4
        // would give 0.2 + 0.8 × 1.4 = 1.32.
        Assert.Equal(1f, _go.GetComponent<RectTransform>()!.visualScale, 3);
    }

    [Fact]
    public void A_pop_in_starts_again_each_time_its_object_is_shown()
    {
        Engine.Clock.SpeedFactor = 0f;
        var pop = Place(new popup_scaling { initial_scale_factor = 0.2f, final_scale_factor = 1f });
        // With the game stopped each frame adds 0.03, so 40 frames (1.2) are enough to finish.
        // Without a RectTransform the growth lands in the object's own localScale.
        Step(40);
        Assert.Equal(Vector3.One, _go.transform.localScale);

        _go.SetActive(false);
        _go.SetActive(true);
        // Checked before any Step: switching the object on must itself put back the start scale
        // and clear the progress, or the panel would appear at full size first.
        Assert.Equal(new Vector3(0.2f), _go.transform.localScale);
        Assert.Equal(0f, pop.incrementStep);
        Assert.False(pop.once);
        Step(10);
        Assert.InRange(_go.transform.localScale.X, 0.2001f, 0.999f);
    }

    [Fact]
    public void A_sound_timed_pop_in_with_the_sound_off_completes_at_once()
    {
        // With the sound off no clip length is taken, and a length of 0 finishes the progress rather than dividing by it.
        GameManager1.sound_volume = 0f;
        var pop = Place(new popup_scaling { is_sound_depended = true, initial_scale_factor = 0f, final_scale_factor = 1f });
        Assert.Equal(1, FramesUntil(() => pop.incrementStep >= 1f));
    }

    [Fact]
    public void The_disabling_pop_in_reveals_half_way_and_keeps_growing()
    {
        Engine.Clock.SpeedFactor = 0f;
        var next = new GameObject?[1];
        var pop = Place(new popup_scaling_disable { initial_scale_factor = 0f, final_scale_factor = 1f }, _ => next[0] = new GameObject("ok"));
        pop.next_obj.Add(next[0]);

        // The object starts active and FramesUntil steps before it looks, so a pop-in that failed
        // to hide it on the first frame would return here at once and miss the range below.
        FramesUntil(() => next[0]!.activeSelf);
        Assert.InRange(pop.incrementStep, 0.5f, 0.56f);
        Assert.True(_go.transform.localScale.X < 1f);
        FramesUntil(() => pop.incrementStep >= 1f);
        Assert.Equal(1f, _go.transform.localScale.X, 3);
    }

    // ---- slide-in ----

    /// <summary>Stands in for the race HUD: counts the slide's notices and notes the progress each came at.</summary>
    private sealed class HudProbe : Behaviour
    {
        public curveMove? mover;
        public List<float> at = new();

        /// <summary>
        /// Reached by name through a message to the object tagged ingamegui, so the method name has
        /// to match the message that curveMove sends.
        /// </summary>
        public void success_effect_completed() => at.Add(mover!.incrementStep);
    }

    [Fact]
    public void A_slide_in_tells_the_hud_once_per_showing_at_40_percent_even_with_the_game_stopped()
    {
        Engine.Clock.SpeedFactor = 0f;
        HudProbe probe = null!;
        var move = Place(new curveMove { effect_completed_msg = true, quickSlideDistance = new Vector3(-300f, 0f, 0f) }, go =>
        {
            go.transform.position = new Vector3(10f, 2f, 0f);
            probe = new GameObject("hud") { tag = Tags.ingamegui }.AddComponent(new HudProbe());
        });
        probe.mover = move;
        Step();
        Assert.True(_go.transform.position.X < -200f);

        FramesUntil(() => move.incrementStep >= 1f);
        Step();
        Assert.Equal(new Vector3(10f, 2f, 0f), _go.transform.position);
        Assert.Single(probe.at);
        // The notice comes on the first frame at or past 0.4; the narrow band allows for that
        // frame's overshoot.
        Assert.InRange(probe.at[0], 0.4f, 0.425f);

        _go.SetActive(false);
        _go.SetActive(true);
        Step(60);
        Assert.Equal(2, probe.at.Count);
    }

    [Fact]
    public void A_slide_in_waits_while_the_rating_panel_covers_it()
    {
        Engine.Clock.SpeedFactor = 0f;
        var rating = new GameObject?[1];
        var move = Place(new curveMove(), _ => rating[0] = new GameObject("rate us panel"));
        move.rate_us_panel = rating[0];
        Step(5);
        var progress = move.incrementStep;
        Step(20);
        Assert.Equal(progress, move.incrementStep);
        rating[0]!.SetActive(false);
        Step();
        Assert.True(move.incrementStep > progress);
    }

    [Fact]
    public void A_slide_in_waits_while_the_house_full_screen_ad_is_up()
    {
        Engine.Clock.SpeedFactor = 0f;
        var move = Place(new curveMove());
        Step(5);
        // This is a static flag, not a field of the slide, so it is raised once the slide is under
        // way and lowered again to let the slide resume.
        NitroLaps.Game.Promo.Custom_Interstitial.custom_ins_started = true;
        var progress = move.incrementStep;
        Step(20);
        Assert.Equal(progress, move.incrementStep);
        NitroLaps.Game.Promo.Custom_Interstitial.custom_ins_started = false;
        Step();
        Assert.True(move.incrementStep > progress);
    }

    // ---- spin ----

    [Theory]
    [InlineData("y", 10f, 1f, 6, 0f, 60f, 0f)]     // per frame: 600 degrees a second at 60 frames a second
    [InlineData("y", 10f, 0f, 6, 0f, 60f, 0f)]     // ... and still turning with the game stopped
    [InlineData("x", 10f, 1f, 60, 10f, 0f, 0f)]    // per second of game time
    [InlineData("x", 10f, 0f, 60, 0f, 0f, 0f)]
    [InlineData("-x", 10f, 1f, 60, -10f, 0f, 0f)]
    [InlineData("z", 10f, 1f, 30, 0f, 0f, 5f)]
    [InlineData("-z", 10f, 1f, 30, 0f, 0f, -5f)]
    [InlineData("w", 10f, 1f, 30, 0f, 0f, 0f)]     // an unknown axis turns nothing
    public void Rotate_turns_by_frame_about_y_and_by_game_time_about_x_and_z(string along, float speed, float gameSpeed, int frames,
        float x, float y, float z)
    {
        Engine.Clock.SpeedFactor = gameSpeed;
        Place(new rotate { rotate_along = along, speed = speed });
        // About y each frame adds the full speed in degrees, 6 × 10 = 60. About x and z the turn
        // is speed × game time, so 60 frames give 10 degrees and 30 give 5.
        Step(frames);
        var expected = EulerMath.FromEuler(x, y, z);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _go.transform.localRotation)) > 0.99999f,
            $"turned to {_go.transform.localEulerAngles}, expected ({x}, {y}, {z})");
    }

    [Fact]
    public void A_widget_turning_about_z_turns_on_screen()
    {
        Place(new rotate { rotate_along = "-z", speed = 90f }, go => go.AddComponent<RectTransform>());
        Step(60);
        Assert.Equal(90f, _go.GetComponent<RectTransform>()!.visualRotation, 2);  // clockwise on screen
    }

    // ---- textures ----

    private Material PlaceSurface(Component scroller)
    {
        var material = new Material("surface");
        Place(scroller, go => go.AddComponent(new MeshRenderer { material = material }));
        return material;
    }

    [Theory]
    [InlineData("scroll", 0.5f, 0f)]
    [InlineData("configured", 0.6f, -1.2f)]
    [InlineData("water", 0.05f, 0.1f)]
    public void Scrollers_offset_the_texture_by_game_time(string kind, float perSecondX, float perSecondY)
    {
        Component scroller = kind switch
        {
            "scroll" => new scroll_texture(),
            "configured" => new UVScroller_C { scrollSpeed = 0.6f, MainoffsetX = 1f, MainoffsetY = -2f },
            _ => new UVScroller_water(),
        };
        var material = PlaceSurface(scroller);
        StepSeconds(2f);
        var t = Time.GameTime;
        // The offsets are rate × time and are not wrapped into 0 to 1: the configured scroller
        // multiplies 0.6 by 1 and -2, so after 2 seconds y stands near -2.4. The time is read from
        // the clock, so the check does not depend on the frames adding up to exactly 2.
        Assert.Equal(perSecondX * t, material.mainTextureOffset.X, 3);
        Assert.Equal(perSecondY * t, material.mainTextureOffset.Y, 3);
    }

    [Fact]
    public void The_configured_scroller_moves_its_named_texture_only()
    {
        var material = PlaceSurface(new UVScroller_C { MainoffsetX = 1f, UseCustomTex = true, CustomTexName = "_DetailTex" });
        StepSeconds(1f);
        Assert.Equal(Time.GameTime, material.GetTextureOffset("_DetailTex").X, 3);
        Assert.Equal(Vector2.Zero, material.mainTextureOffset);
    }

    [Fact]
    public void The_sky_turns_with_game_time_at_a_drawn_speed()
    {
        var sky = new Material("sky");
        sky_box_rotation turn = null!;
        Build(scene =>
        {
            scene.Render.skybox = sky;
            turn = new GameObject("sky").AddComponent(new sky_box_rotation());
        });
        StepSeconds(2f);
        Assert.Same(sky, turn.skybox);
        // The test cannot know the drawn speed, so it checks the range, rules out 0, and then
        // works out the expected angle from the speed it finds.
        Assert.InRange(turn.speed, -sky_box_rotation.MaxSpeed, sky_box_rotation.MaxSpeed);
        Assert.NotEqual(0f, turn.speed);
        Assert.Equal(Time.GameTime * turn.speed, sky.GetFloat(Material.Rotation), 3);
    }

    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.8f, 2)]
    [InlineData(1.0f, 0)]
    public void The_flipbook_shows_the_texture_of_the_game_time(float seconds, int index)
    {
        var textures = Enumerable.Range(0, 3).Select(i => Texture.Solid(1, 1, (byte)i, 0, 0)).ToList();
        var flip = new Texture_changer();
        flip.textures.AddRange(textures);
        var material = PlaceSurface(flip);
        // Summed frame times can fall just under the target, hence the small allowance. The cases
        // fit three pictures a second, floor(3 × time) modulo 3: 0.5 gives 1, 0.8 gives 2, and 1.0
        // gives 3, which wraps to 0.
        Assert.True(Host.StepUntil(() => Time.GameTime >= seconds - 1e-4f, 200));
        Assert.Same(textures[index], material.mainTexture);
    }

    [Fact]
    public void The_loading_flipbook_shows_1_2_3_0_1_a_frame_apart_after_half_a_second_of_real_time()
    {
        Engine.Clock.SpeedFactor = 0f;  // real time: it turns over a stopped game too
        var pictures = Enumerable.Range(0, 4).Select(i => Texture.Solid(1, 1, (byte)i, 0, 0)).ToList();
        var anim = new LoadingAnim();
        anim.ImagesLoading.AddRange(pictures);
        Image image = null!;
        Place(anim, go => image = go.AddComponent(new Image { texture = pictures[0] }));

        var shown = new List<int>();
        var firstChange = 0;
        for (var frame = 1; frame <= 40 && shown.Count < 5; frame++)
        {
            var before = image.texture;
            Step();
            // Up to the first change only a new picture counts; after it every frame is recorded,
            // changed or not. A picture held for two frames would therefore appear twice in the
            // list and break the expected order.
            if (image.texture != before || (shown.Count > 0 && image.texture == before))
            {
                if (shown.Count == 0)
                    firstChange = frame;
                shown.Add(pictures.IndexOf(image.texture!));
            }
        }
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, shown);
        Assert.InRange(firstChange, 30, 32);
    }

    // ---- music and sound button states ----

    [Theory]
    [InlineData(true, 0f, 1f, false)]    // a stored 0.0: OFF is the live button
    [InlineData(true, 1f, 0f, true)]
    [InlineData(false, 1f, 0f, false)]   // the sound button reads the sound value
    [InlineData(false, 0.5f, 0.3f, true)]
    public void The_switch_lights_the_button_matching_the_stored_volume(bool isMusic, float music, float sound, bool on)
    {
        // In the first three cases reading the wrong key would light the other button; the last
        // shows that a partial volume counts as on.
        Store.SetFloat("music_value", music);
        Store.SetFloat("sound_value", sound);
        var (onButton, offButton) = (new Button[1], new Button[1]);
        Place(new sprite_switch { isMusic = isMusic }, _ =>
        {
            onButton[0] = new GameObject("on").AddComponent(new Button());
            offButton[0] = new GameObject("off").AddComponent(new Button());
        });
        var toggle = _go.GetComponent<sprite_switch>()!;
        toggle.ON = onButton[0].gameObject;
        toggle.OFF = offButton[0].gameObject;
        Step();
        Assert.Equal(on, onButton[0].interactable);
        Assert.Equal(!on, offButton[0].interactable);
    }

    [Fact]
    public void The_swap_messages_read_music_and_sound_whatever_the_switch_is_for()
    {
        Store.SetFloat("music_value", 0f);
        Store.SetFloat("sound_value", 1f);
        var (onButton, offButton) = (new Button[1], new Button[1]);
        Place(new sprite_switch { isMusic = true }, _ =>
        {
            onButton[0] = new GameObject("on").AddComponent(new Button());
            offButton[0] = new GameObject("off").AddComponent(new Button());
        });
        var toggle = _go.GetComponent<sprite_switch>()!;
        toggle.ON = onButton[0].gameObject;
        toggle.OFF = offButton[0].gameObject;
        Step();
        // Music is 0 here, so the music switch has OFF live. sprite_swap2 makes ON live, so it
        // follows the sound value of 1; sprite_swap turns it back, following the music value of 0.
        _go.SendMessage("sprite_swap2");
        Assert.True(onButton[0].interactable);
        _go.SendMessage("sprite_swap");
        Assert.False(onButton[0].interactable);
        Assert.True(offButton[0].interactable);
    }

    // ---- others ----

    [Fact]
    public void The_painter_gives_each_object_the_material_in_its_first_slot_only()
    {
        var paint = new Material("red");
        var glass = new Material("glass");
        MeshRenderer body = null!;
        var painter = Place(new Buttons { Mat = paint }, go =>
        {
            go.AddComponent(new Button());
            var car = new GameObject("body");
            body = car.AddComponent(new MeshRenderer { materials = new[] { new Material("old paint"), glass } });
        });
        painter.PaintObject.Add(body.gameObject);
        painter.PaintObject.Add(null);
        Step();
        _go.GetComponent<Button>()!.Click();
        Assert.Equal(new[] { paint, glass }, body.materials);
    }

    /// <summary>Counts how often its object is switched on.</summary>
    private sealed class EnableProbe : Behaviour
    {
        public int shown;

        protected override void OnEnable() => shown++;
    }

    [Fact]
    public void The_re_trigger_switches_its_objects_on_and_off_every_one_and_a_half_seconds_of_real_time()
    {
        Engine.Clock.SpeedFactor = 0f;
        EnableProbe probe = null!;
        var call = Place(new recursive_call(), _ => probe = new GameObject("pulse").AddComponent(new EnableProbe()));
        call.Object.Add(probe.gameObject);
        Step();
        Assert.False(probe.gameObject.activeSelf);
        // The count taken here leaves out the enables from building and the first frame. At
        // intervals of 1.5 seconds, 3.05 seconds hold two pulses, at about 1.5 and 3.0, and the
        // extra 0.05 absorbs frame rounding.
        var before = probe.shown;
        StepSeconds(3.05f);
        Assert.Equal(before + 2, probe.shown);
        Assert.False(probe.gameObject.activeSelf);  // at rest between the pulses
    }

    [Fact]
    public void The_fade_rises_along_its_curve_in_real_time()
    {
        Engine.Clock.SpeedFactor = 0f;
        Text text = null!;
        Place(new curve_fadeout { curve = new AnimationCurve((0f, 0f), (0.5f, 1f)), duration = 1f },
            go => text = go.AddComponent(new Text { text = "+100", color = Color.White }));
        Step();
        Assert.True(text.color.a < 0.05f);
        // The curve climbs from 0 to 1 over the first half second, so a quarter second in the
        // alpha is near 0.5. By 0.75 seconds the last key is passed and its value of 1 holds,
        // although the duration has not run out.
        StepSeconds(0.25f);
        Assert.InRange(text.color.a, 0.3f, 0.7f);
        StepSeconds(0.5f);
        Assert.Equal(1f, text.color.a, 3);
    }

    [Fact]
    public void The_frame_rate_display_shows_the_frames_of_the_last_half_second()
    {
        Text text = null!;
        var fps = Place(new HUDFPS(), go => text = go.AddComponent(new Text()));
        // Longer than two half-second windows, so a complete one has been counted: 30 frames in
        // 0.5 seconds is 60 a second.
        StepSeconds(1.1f);
        Assert.Equal(60f, fps.fps, 0);
        Assert.Equal("60 FPS", text.text);
    }
}

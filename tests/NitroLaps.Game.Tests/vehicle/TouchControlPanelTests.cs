/*
 * Checks the on-screen driving controls: choosing one of four layouts, turning pointer positions
 * into steer, gas, brake and nitro, and fading out when another device is used. BuildPanel stores
 * a layout, builds a HUD probe and a canvas with the panel, and steps once; the tests then move
 * the pointer through Engine.Input and read the panel's values after further steps. Positions come
 * from the widgets' own rectangles where possible, in the same screen space as the pointer, where
 * y grows downward.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Vehicle;

/// <summary>Stands in for the HUD: counts the tick-mark message the panel sends it.</summary>
public class TickProbe : Behaviour
{
    public int Ticks;

    /// <summary>
    /// The probe's type exists only in the tests, so the panel has to find this method by its name;
    /// renaming it would leave the count at 0.
    /// </summary>
    public void enable_Controls_Tick() => Ticks++;
}

public class TouchControlPanelTests : SceneTest
{
    private TouchControlPanel _panel = null!;
    private TickProbe _hud = null!;

    private void BuildPanel(int storedLayout = 0)
    {
        // Stored before the panel is built, because the panel takes its first layout from here.
        Store.SetInt(PlayerData.control_type, storedLayout);
        Build(_ =>
        {
            // The probe is created before the panel and carries the HUD's tag, so it is there to
            // be found when a layout is applied.
            _hud = new GameObject("hud") { tag = "ingamegui" }.AddComponent(new TickProbe());
            var canvas = new GameObject("canvas");
            canvas.AddComponent(new Canvas());
            canvas.AddComponent<RectTransform>().Stretch();
            _panel = TouchControlPanel.Build(canvas);
        });
        Step();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Applying_a_layout_stores_it_tells_the_HUD_and_shows_it(int layout)
    {
        // Starts from a different layout than the one applied, so each case is a real change: 0
        // starts from 1, the others from 0.
        BuildPanel(storedLayout: layout == 0 ? 1 : 0);
        _panel.apply_control_layout(layout);
        Assert.Equal(layout, _panel.current_layout);
        Assert.Equal(layout, Store.GetInt(PlayerData.control_type));
        // Exactly one tick also shows that loading the stored layout at the start does not
        // announce itself.
        Assert.Equal(1, _hud.Ticks);
        string[] groups = { "buttons layout", "tilt layout", "wheel layout", "joystick layout" };
        // The position in the array is the layout number, and just that one group may be active.
        for (var i = 0; i < groups.Length; i++)
            Assert.Equal(i == layout, _panel.transform.Find("control layouts/" + groups[i])!.gameObject.activeInHierarchy);
        // The joystick, layout 3, gives gas and brake itself, so the pedals go away with it.
        Assert.Equal(layout != 3, _panel.transform.Find("pedals")!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void An_unknown_layout_is_stored_and_announced_but_keeps_the_current_one()
    {
        BuildPanel();
        _panel.apply_control_layout(2);
        _panel.apply_control_layout(7);
        Assert.Equal(2, _panel.current_layout);
        Assert.Equal(7, Store.GetInt(PlayerData.control_type));
        // One tick for layout 2 and one for the unknown 7.
        Assert.Equal(2, _hud.Ticks);
        Assert.True(_panel.transform.Find("control layouts/wheel layout")!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_stored_layout_is_shown_from_the_start()
    {
        BuildPanel(storedLayout: 3);
        Assert.Equal(3, _panel.current_layout);
    }

    [Theory]
    [InlineData("pedals/gas pedal", 0f, 1f, 0f, false)]
    [InlineData("pedals/brake pedal", 0f, 0f, 1f, false)]
    [InlineData("nitro button", 0f, 0f, 0f, true)]
    [InlineData("control layouts/buttons layout/steer left", -1f, 0f, 0f, false)]
    [InlineData("control layouts/buttons layout/steer right", 1f, 0f, 0f, false)]
    public void Holding_a_button_gives_its_input_until_let_go(string widget, float steer, float gas, float brake, bool nos)
    {
        BuildPanel();
        var centre = _panel.transform.Find(widget)!.gameObject.GetComponent<RectTransform>()!.rect.Center;
        Engine.Input.SetPointer(centre, held: true);
        // Ten steps show that the input lasts as long as the press and is not a single pulse.
        Step(10);
        Assert.Equal((steer, gas, brake, nos), (_panel.steer, _panel.gas, _panel.brake, _panel.nos));
        Engine.Input.SetPointer(centre, held: false);
        Step();
        Assert.Equal((0f, 0f, 0f, false), (_panel.steer, _panel.gas, _panel.brake, _panel.nos));
    }

    /// <summary>
    /// 640 is the neutral middle, and the other two lie 360 to either side of it. The pointer is
    /// not pressed, as its position alone steers in this layout.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1f)]
    [InlineData(280f, -1f)]
    [InlineData(640f, 0f)]
    public void Tilt_steers_with_the_pointer_across_the_screen(float x, float sign)
    {
        BuildPanel();
        _panel.apply_control_layout(1);
        Engine.Input.SetPointer(new Vector2(x, 300f), held: false);
        Step(2);
        Assert.Equal(sign, MathF.Sign(_panel.steer));
        if (sign != 0f)
            Assert.True(MathF.Abs(_panel.steer) > 0.5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_steering_wheel_follows_a_drag_round_its_rim_and_springs_back(float direction)
    {
        BuildPanel();
        _panel.apply_control_layout(2);
        var centre = _panel.transform.Find("control layouts/wheel layout/steering wheel")!.gameObject.GetComponent<RectTransform>()!.rect.Center;
        // 100 units straight above the centre, a point on the rim. The press there takes hold of
        // the wheel before the drag begins.
        var top = centre + new Vector2(0f, -100f);
        Engine.Input.SetPointer(top, held: true);
        Step();
        // A quarter turn, clockwise on screen for +1.
        for (var i = 1; i <= 9; i++)
        {
            // The angle starts at -90 degrees, which is up on screen, and moves 10 degrees a step.
            // For direction +1 the ninth step reaches 0, the point to the right of the centre,
            // which makes 90 degrees in all.
            var a = -MathF.PI / 2f + direction * MathF.PI / 2f * i / 9f;
            Engine.Input.SetPointer(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f, held: true);
            Step();
        }
        Assert.Equal(direction * 90f / TouchControlPanel.WheelTurn, _panel.steer, 2);
        Engine.Input.SetPointer(top, held: false);
        // Half a second is allowed for the spring to bring the wheel back to exactly 0.
        Step(30);
        Assert.Equal(0f, _panel.steer);
    }

    /// <summary>
    /// Offsets are given for a base 240 wide. Full travel is half of that, so -60 gives -60 / 120 =
    /// -0.5, and 200 goes past the edge and is held at 1. Up is negative y, which is why -200 means
    /// gas.
    /// </summary>
    [Theory]
    [InlineData(0f, -200f, 0f, 1f, 0f)]
    [InlineData(0f, 200f, 0f, 0f, 1f)]
    [InlineData(200f, 0f, 1f, 0f, 0f)]
    [InlineData(-60f, 0f, -0.5f, 0f, 0f)]
    public void The_joystick_steers_sideways_and_drives_up_and_down(float dx, float dy, float steer, float gas, float brake)
    {
        BuildPanel();
        _panel.apply_control_layout(3);
        var rect = _panel.transform.Find("control layouts/joystick layout/joystick base")!.gameObject.GetComponent<RectTransform>()!.rect;
        Engine.Input.SetPointer(rect.Center, held: true);
        Step();
        // Scales the offset to the base's actual width, so the expected values hold at other
        // canvas sizes.
        Engine.Input.SetPointer(rect.Center + new Vector2(dx, dy) * (rect.Width / 240f), held: true);
        Step();
        Assert.Equal(steer, _panel.steer, 1);
        Assert.Equal(gas, _panel.gas, 1);
        Assert.Equal(brake, _panel.brake, 1);
    }

    /// <summary>
    /// Its alpha applies to the panel as a whole, so one value tells whether the controls can be
    /// seen.
    /// </summary>
    private CanvasGroup Fade => _panel.GetComponent<CanvasGroup>()!;

    /// <summary>
    /// The path is relative to the panel, and BuildPanel must have run first.
    /// </summary>
    private Vector2 Centre(string path) => _panel.transform.Find(path)!.gameObject.GetComponent<RectTransform>()!.rect.Center;

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.A)]
    [InlineData(Key.LeftShift)]
    [InlineData(Key.Space)]
    public void Driving_keys_fade_the_controls_out_and_a_press_on_one_brings_them_back_and_works(Key key)
    {
        BuildPanel();
        Assert.Equal(1f, Fade.alpha);
        Engine.Input.SetKey(key, true);
        Step();
        Assert.True(_panel.hidden_for_keys);
        Assert.Equal(0f, Fade.alpha);
        Engine.Input.SetKey(key, false);
        Step(5);
        Assert.True(_panel.hidden_for_keys); // letting go of the keys is not using the mouse

        Engine.Input.SetPointer(new Vector2(640, 300), held: true); // pressed, but not on a control
        Step();
        Assert.True(_panel.hidden_for_keys);
        // Let go before the next press, so that the pedal gets a new press and not a drag that
        // began elsewhere.
        Engine.Input.SetPointer(new Vector2(640, 300), held: false);
        Step();

        // One press does both jobs in the same step: it brings the controls back and already gives
        // full gas, so the player need not press twice.
        Engine.Input.SetPointer(Centre("pedals/gas pedal"), held: true);
        Step();
        Assert.False(_panel.hidden_for_keys);
        Assert.Equal(1f, Fade.alpha);
        Assert.Equal(1f, _panel.gas);
    }

    [Fact]
    public void Hidden_controls_give_no_input_and_a_gamepad_hides_them_too()
    {
        BuildPanel();
        _panel.apply_control_layout(1); // tilt: the mouse's place steers
        Engine.Input.SetPointer(new Vector2(1200, 360), held: false);
        Step(2);
        Assert.True(_panel.steer > 0.5f);

        Engine.Input.PadGas = 0.8f;
        Step();
        Assert.True(_panel.hidden_for_keys);
        Assert.Equal(0f, _panel.steer); // the resting mouse no longer fights the pad
        // With the pad at rest, whatever brings the panel back next must be the mouse.
        Engine.Input.PadGas = 0f;
        Step();

        // Still 460 to the right of the middle, so the steering has to return with the same sign
        // as before.
        Engine.Input.SetPointer(new Vector2(1100, 360), held: false); // moving the mouse is using the tilt
        Step();
        Assert.False(_panel.hidden_for_keys);
        Assert.True(_panel.steer > 0.5f);
    }
}

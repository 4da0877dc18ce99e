/*
 * Checks how a Slider turns pointer positions and values set in code into a value from 0 to 10,
 * and when it raises onValueChanged. Scene builds a track at x 100..300, y 100..120 with a fill
 * and a handle, and records each raised value in _changes. Tests that use the pointer must call
 * Scene first, since it fills the nullable fields; the clamping test needs no scene at all.
 */
using System.Numerics;
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

public sealed class SliderTests
{
    readonly List<float> _changes = new();
    Slider? _slider;
    Image? _fill;
    RectTransform? _handle;

    UIScene Scene(SliderDirection direction = SliderDirection.LeftToRight) => new(() =>
    {
        var track = Panel(NewCanvas(), "Track", 100, 100, 200, 20);
        _fill = Panel(track.gameObject, "Fill", 0, 0, 200, 20);
        var handle = Panel(track.gameObject, "Handle", 0, 0, 0, 0);
        _handle = handle.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 0), new Vector2(0.5f, 0.5f));
        _slider = track.gameObject.AddComponent(new Slider { direction = direction, maxValue = 10 });
        _slider.fillImage = _fill;
        _slider.handleRect = _handle;
        _slider.onValueChanged.AddListener(_changes.Add);
    });

    /// <summary>
    /// The press at x 200 gives (200 - 100) / 200 * 10 = 5, and 150 gives 2.5. Positions off the
    /// track clamp to the nearer end.
    /// </summary>
    [Theory]
    [InlineData(150, 2.5f)]
    [InlineData(300, 10f)]
    [InlineData(900, 10f)] // dragged past the end
    [InlineData(-50, 0f)]  // and before the start
    public void Dragging_sets_the_value_from_the_pointer_along_the_track(float dragToX, float expected)
    {
        using var s = Scene();

        s.Pointer(200, 110, held: true);
        Assert.Equal(5f, _slider!.value, 3);
        s.Pointer(dragToX, 400, held: true); // leaving the track sideways keeps the drag
        Assert.Equal(expected, _slider.value, 3);
        s.Pointer(dragToX, 400, held: false);
        s.Pointer(120, 110, held: false); // moving after release does nothing

        Assert.Equal(expected, _slider.value, 3);
        // Fill and handle both follow the value as a fraction of the range: 2.5 gives 0.25.
        Assert.Equal(expected / 10f, _fill!.fillAmount, 3);
        Assert.Equal(expected / 10f, _handle!.anchorMin.X, 3);
    }

    /// <summary>
    /// The point lies a quarter along the track from the left (50 of 200 px) or from the top (5 of
    /// 20 px). Directions that start at the opposite end therefore read 0.75, or 7.5.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.RightToLeft, 150, 110, 7.5f)]
    [InlineData(SliderDirection.BottomToTop, 150, 105, 7.5f)]
    [InlineData(SliderDirection.TopToBottom, 150, 105, 2.5f)]
    public void The_direction_decides_which_end_is_the_minimum(SliderDirection direction, float x, float y, float expected)
    {
        using var s = Scene(direction);

        s.Pointer(x, y, held: true);

        Assert.Equal(expected, _slider!.value, 3);
    }

    [Fact]
    public void The_event_runs_only_when_the_value_really_changes()
    {
        using var s = Scene();

        s.Pointer(150, 110, held: true);
        s.Pointer(150, 110, held: true);
        s.Pointer(150, 110, held: true);
        s.Pointer(250, 110, held: true);
        s.Pointer(250, 110, held: false);
        // The drag has already left the value at 7.5, so this raises nothing. Next, 99 clamps to
        // 10 and raises once, and setting 10 again is no change.
        _slider!.value = 7.5f;
        _slider.value = 99f;
        _slider.value = 10f;
        _slider.SetValueWithoutNotify(1f);

        Assert.Equal([2.5f, 7.5f, 10f], _changes);
        Assert.Equal(1f, _slider.value);
    }

    /// <summary>
    /// NaN cannot be clamped into a range, so the slider keeps its earlier value of 2. With whole
    /// numbers on, 3.6 rounds to 4.
    /// </summary>
    [Theory]
    [InlineData(-5f, false, 0f)]
    [InlineData(15f, false, 10f)]
    [InlineData(3.6f, true, 4f)]
    [InlineData(float.NaN, false, 2f)]
    public void Values_set_in_code_are_clamped_to_the_range(float set, bool whole, float expected)
    {
        var slider = new Slider { maxValue = 10, value = 2, wholeNumbers = whole };

        slider.value = set;

        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_says_so()
    {
        using var s = Scene();
        _slider!.value = 8;
        // Drops the event raised by setting 8, so that only the one caused by the smaller range is
        // left to compare.
        _changes.Clear();

        _slider.maxValue = 5;

        Assert.Equal(5f, _slider.value);
        Assert.Equal([5f], _changes);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_drags()
    {
        using var s = Scene();
        _slider!.interactable = false;

        // On an interactable slider this press would set 7.5.
        s.Pointer(250, 110, held: true);

        Assert.Equal(0f, _slider.value);
        Assert.Empty(_changes);
    }
}

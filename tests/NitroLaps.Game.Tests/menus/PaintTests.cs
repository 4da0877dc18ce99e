/*
 * Clicks swatches or plants stored choices, then reads the body material of the showroom cars.
 * Each car's choice is a number under its own car_paint_ key: 0 means the catalog colour, and n
 * from 1 up means CarPaint.Paints[n - 1]. A choice set in the BuildMenu callback is stored before
 * the scene is built, so the showroom already finds it when it paints the cars.
 */
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>The garage's paints: a swatch repaints the car on the turntable, and the choice is kept for that car.</summary>
public class PaintTests : CarMenuTest
{
    /// <summary>
    /// Slot 0 holds the paint; glass sits in slot 2 of the same renderer.
    /// </summary>
    private Material BodyPaint(int car) => Showroom.Models[car]!.transform.Find("body")!.gameObject.GetComponent<MeshRenderer>()!.materials[0];

    [Fact]
    public void A_swatch_repaints_the_shown_car_and_keeps_the_choice_for_it_alone()
    {
        BuildMenu();
        ShowCarSelection();
        var car = ShownCarPanel();
        // Cars are numbered from 1, while the lists of buttons start at 0.
        var swatches = Cars.PaintButtons[car - 1];
        Assert.Equal(CarPaint.Count, swatches.Count);
        Assert.Equal(Color.FromHex(CarInfoOf(car).body_color), BodyPaint(car).color);

        Assert.True(swatches[2].Click());
        Assert.Equal(Color.FromHex(CarPaint.Paints[1]), BodyPaint(car).color);
        Assert.Equal(2, Store.GetInt("car_paint_" + car));
        Assert.Equal(0, Store.GetInt("car_paint_" + (car + 1)));
        // Glass, lights and trim keep their own materials.
        Assert.Equal("glass", Showroom.Models[car]!.transform.Find("body")!.gameObject.GetComponent<MeshRenderer>()!.materials[2].Name);

        Assert.True(swatches[0].Click());
        Assert.Equal(Color.FromHex(CarInfoOf(car).body_color), BodyPaint(car).color);
        Assert.Equal(0, Store.GetInt("car_paint_" + car));
    }

    [Fact]
    public void The_showroom_and_the_race_paint_each_car_with_its_kept_choice()
    {
        BuildMenu(() => Store.SetInt("car_paint_2", 3));
        Assert.Equal(Color.FromHex(CarPaint.Paints[2]), BodyPaint(2).color);
        Assert.Equal(Color.FromHex(CarInfoOf(1).body_color), BodyPaint(1).color);
        Assert.Equal(CarPaint.Paints[2], CarPaint.Painted(CarInfoOf(2)).body_color);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_damaged_choice_paints_the_car_in_its_own_colour(int stored)
    {
        // Numbers below or above the paint list must act like 0 rather than index it.
        BuildMenu(() => Store.SetInt("car_paint_2", stored));
        Assert.Equal(CarInfoOf(2).body_color, CarPaint.Painted(CarInfoOf(2)).body_color);
        Assert.Equal(Color.FromHex(CarInfoOf(2).body_color), BodyPaint(2).color);
    }

    private static CarInfo CarInfoOf(int car) => CarCatalog.Get(car);
}

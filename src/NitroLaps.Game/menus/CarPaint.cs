using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The paints the garage offers. Choice 0 is the car's own colour, choices 1.. the shared paints; the choice is kept
/// per car under "car_paint_" + car, and the showroom and the race paint the car with it.
/// </summary>
public static class CarPaint
{
    public static readonly IReadOnlyList<string> Paints = ["#d7263d", "#2b2d42", "#1f6feb", "#2db35d", "#ffb000"];

    /// <summary>Choices, own colour included.</summary>
    public static int Count => Paints.Count + 1;

    public static string ColorOf(CarInfo car, int choice) =>
        choice >= 1 && choice <= Paints.Count ? Paints[choice - 1] : car.body_color;

    public static int Chosen(int car) => Settings.GetInt(PlayerData.car_paint(car));

    public static void Choose(int car, int choice) => Settings.SetInt(PlayerData.car_paint(car), choice);

    /// <summary>The car with its chosen paint; an unknown stored choice falls back to its own colour.</summary>
    public static CarInfo Painted(CarInfo car) => car with { body_color = ColorOf(car, Chosen(car.number)) };

    /// <summary>The body paint material as the car builder makes it.</summary>
    public static Material Material(string color) => new("paint") { color = Color.FromHex(color), Gloss = 0.6f };
}

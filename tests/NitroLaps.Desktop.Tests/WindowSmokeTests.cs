/*
 * Runs the real game in a window and judges it by exit code, standard output and the screenshot it
 * writes. Each test passes its own temporary data folder and screenshot path on the command line,
 * waits for the game to quit by itself, then decodes the picture and measures how much of a region
 * has an expected kind of colour. The regions are fixed pixel coordinates in a 1280 × 720 picture,
 * so moving something on the screen means moving them too. Without a display the tests are
 * skipped, not failed.
 */
using NitroLaps.Testing;
using SkiaSharp;

namespace NitroLaps.Desktop.Tests;

/// <summary>A test that needs an X display (CI runs the suite under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute, so setting it here decides the matter before the test
    /// class is built.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set, so no window can be opened; run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\".";
    }
}

/// <summary>A table of tests that each need an X display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set, so no window can be opened; run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\".";
    }
}

// Windows are opened one at a time: a software-rendered display is slow enough with one.
[Collection(WindowCollection.Name)]
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void The_game_opens_a_window_and_draws_a_picture()
    {
        var shot = _folder.File("shots/first.png");
        var data = _folder.File("data");

        // The screenshot is due at 2 and the exit at 3, so the picture is taken before the game
        // quits.
        var run = GameProcess.Run(["--data-dir", data, "--screenshot", shot, "--screenshot-at", "2", "--quit-after", "3"],
            TimeSpan.FromSeconds(120));

        // The exit code is checked first because its message carries all the output, which says
        // more than a missing picture would.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"No screenshot was written.\n{run}");
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal(1280, bitmap.Width);
        Assert.Equal(720, bitmap.Height);
        var colours = DistinctColours(bitmap);
        Assert.True(colours >= 16, $"The screenshot has only {colours} distinct colours: it looks blank.");
    }

    [WindowFact]
    public void A_window_run_ends_with_the_settings_dump_like_a_headless_one()
    {
        var run = GameProcess.Run(["--data-dir", _folder.File("data"), "--quit-after", "1", "--dump-settings"],
            TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Standard output must hold the dump and nothing else: one other non-blank line makes this
        // fail.
        var line = Assert.Single(run.StdoutLines);
        Assert.StartsWith("{", line);
        Assert.EndsWith("}", line);
    }

    [WindowFact]
    public void A_race_draws_the_track_from_behind_the_car_with_the_minimap_in_its_corner()
    {
        var shot = _folder.File("shots/race.png");
        // The picture is taken at 10, late enough for the autopilot to have driven, and the time
        // limit is longer than in the other tests.
        var run = GameProcess.Run(["--data-dir", _folder.File("data"), "--scene", "1", "--level", "1", "--autopilot",
            "--screenshot", shot, "--screenshot-at", "10", "--quit-after", "10.5"], TimeSpan.FromSeconds(180));

        Assert.True(run.ExitCode == 0, run.ToString());
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.True(DistinctColours(bitmap) >= 64, "The race picture looks flat.");

        // Asphalt: grey pixels fill much of the lower half of the main view.
        var grey = Fraction(bitmap, 0, 400, 1280, 720, c => Math.Abs(c.Red - c.Green) < 14 && Math.Abs(c.Green - c.Blue) < 14 && c.Red is > 45 and < 150);
        // Grey means channels less than 14 apart at middling brightness, which leaves out white
        // and black.
        Assert.True(grey > 0.15, $"Only {grey:P0} of the lower half looks like road.");

        // The minimap (top right) looks down on grass and road, unlike the sky beside it.
        var mapGreen = Fraction(bitmap, 1000, 40, 1250, 260, c => c.Green > c.Red + 10 && c.Green > c.Blue);
        // A region of the same size just left of the map serves as a comparison, so a picture that
        // is green all over does not pass.
        var skyGreen = Fraction(bitmap, 700, 40, 950, 260, c => c.Green > c.Red + 10 && c.Green > c.Blue);
        Assert.True(mapGreen > 0.3 && mapGreen > skyGreen + 0.25, $"The minimap corner is {mapGreen:P0} green against {skyGreen:P0} beside it.");
        // The player's yellow mark is in the middle of the map, over the road there.
        var mark = Fraction(bitmap, 1117, 145, 1130, 158, c => c.Red > 200 && c.Green > 180 && c.Blue < 120);
        // The region is 13 × 13 px, which gives 5 × 5 samples, so at least 16 of the 25 must be
        // yellow.
        Assert.True(mark > 0.6, $"Only {mark:P0} of the minimap's middle is the player's yellow mark.");
        var road = Fraction(bitmap, 1000, 40, 1250, 260, c => Math.Abs(c.Red - c.Green) < 14 && Math.Abs(c.Green - c.Blue) < 14 && c.Red is > 60 and < 150);
        Assert.True(road > 0.03, $"Only {road:P0} of the minimap shows road.");
    }

    [WindowFact]
    public void Car_selection_shows_the_chosen_car_in_the_showroom_beside_its_card()
    {
        var shot = _folder.File("shots/garage.png");
        // The game starts in the main menu and presses PLAY by itself, which leads to the car
        // selection.
        var run = GameProcess.Run(["--data-dir", _folder.File("data"), "--scene", "main_menu", "--press", "PLAY",
            "--screenshot", shot, "--screenshot-at", "3", "--quit-after", "3.5"], TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, run.ToString());
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        // Car 1 is painted off-white: its body fills part of the middle of the screen, right of the info card.
        var paint = Fraction(bitmap, 520, 230, 980, 450, c => c.Red > 170 && c.Green > 170 && c.Blue > 160 && Math.Abs(c.Red - c.Blue) < 40);
        // Near-white with a limited gap between red and blue; 8% is enough because the car fills
        // just part of the region.
        Assert.True(paint > 0.08, $"Only {paint:P0} of the showroom looks like the car's paint.");
        // The turntable's orange rim runs under it.
        var rim = Fraction(bitmap, 400, 380, 1160, 540, c => c.Red > 200 && c.Green is > 90 and < 170 && c.Blue < 80);
        Assert.True(rim > 0.03, $"Only {rim:P0} of the floor looks like the turntable's rim.");
    }

    [WindowFact]
    public void The_keyboard_focus_is_ringed_on_the_screens_main_button()
    {
        var shot = _folder.File("shots/focus.png");
        var run = GameProcess.Run(["--data-dir", _folder.File("data"), "--scene", "main_menu", "--press", "PLAY",
            "--screenshot", shot, "--screenshot-at", "3", "--quit-after", "3.5"], TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, run.ToString());
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        // A pale yellow: the blue limits shut out both white and a strong yellow.
        static bool Ring(SKColor c) => c.Red > 220 && c.Green > 200 && c.Blue is > 100 and < 200;
        // NEXT (1050, 630, 200 × 64) has the focus: the ring runs just outside its left and right edges.
        var next = Fraction(bitmap, 1042, 645, 1048, 675, Ring) + Fraction(bitmap, 1252, 645, 1258, 675, Ring);
        // Each strip lies 2 to 8 px outside an edge of the button. The two fractions are added, so
        // the sum runs to 2 and is halved in the message; 0.5 asks for a quarter of the samples on
        // average.
        Assert.True(next > 0.5, $"Only {next / 2:P0} of NEXT's edges look like the focus ring.");
        // BACK (30, 630, 200 × 64) has not.
        var back = Fraction(bitmap, 22, 645, 28, 675, Ring) + Fraction(bitmap, 232, 645, 238, 675, Ring);
        // A strip has 2 × 10 samples, so a single hit already gives 0.05 and fails.
        Assert.True(back < 0.05, $"{back / 2:P0} of BACK's edges look like the focus ring.");
    }

    /// <summary>
    /// Gives the share of sampled pixels that pass the test, looking at each third pixel both ways.
    /// The right and bottom limits are exclusive. An empty region gives NaN, which fails any
    /// comparison made with it.
    /// </summary>
    private static double Fraction(SKBitmap bitmap, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int hits = 0, total = 0;
        for (var y = y0; y < y1; y += 3)
        {
            for (var x = x0; x < x1; x += 3)
            {
                total++;
                if (test(bitmap.GetPixel(x, y)))
                    hits++;
            }
        }
        return hits / (double)total;
    }

    /// <summary>
    /// Samples each second pixel both ways, so the result can be lower than the true number of
    /// colours.
    /// </summary>
    private static int DistinctColours(SKBitmap bitmap)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 2)
        {
            for (var x = 0; x < bitmap.Width; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                // Packs the three channels into one number, so (255, 128, 0) becomes 0xFF8000.
                // Alpha is left out and does not make colours differ.
                seen.Add((uint)c.Red << 16 | (uint)c.Green << 8 | c.Blue);
            }
        }
        return seen.Count;
    }
}

/// <summary>
/// Turning parallel runs off keeps the tests of this collection from running beside those of other
/// collections as well.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// The definition and the test classes are matched by this string, so both sides take it from
    /// here.
    /// </summary>
    public const string Name = "window";
}

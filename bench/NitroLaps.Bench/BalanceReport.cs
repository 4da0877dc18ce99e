/*
 * Races each built-in level with each car and turns the outcomes into two Markdown tables. Run
 * spreads the level and car pairs over parallel workers, and RaceInChild starts this same program
 * again for each pair with RaceCommand. The child goes through RunOne, which prints one outcome
 * line that the parent parses into a grid indexed by level and car. Separate processes matter
 * because BalanceRace sets static game state, such as the level number, which races sharing a
 * process would overwrite. Once the grid is filled, WriteMatrix prints it and WritePath walks it
 * level by level, with no further racing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using NitroLaps.Game.Race.Track;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Bench;

/// <summary>
/// The difficulty curve as a new player meets it: every level raced by the autopilot with every car (stock),
/// then a player's way through the levels in order, paid only by first clears, buying the cheapest car that wins
/// when the cars owned do not. Races run in child processes, one host each, so they can run side by side.
/// </summary>
public static class BalanceReport
{
    /// <summary>The child process's command: race one level with one car and print the outcome line.</summary>
    public const string RaceCommand = "balance-race";

    /// <summary>
    /// Returns 0 when all races ran and 1 when at least one child failed. A lost race is a result,
    /// not a failure, so it does not affect the exit code.
    /// </summary>
    public static int Run(TextWriter output, int jobs, int seed)
    {
        var levels = LevelCatalog.BuiltIn();
        var cars = CarCatalog.Count;
        var wall = Stopwatch.StartNew();
        var runs = new List<(int Level, int Car)>();
        for (var level = 1; level <= levels.Count; level++)
        {
            for (var car = 1; car <= cars; car++)
                runs.Add((level, car));
        }
        // One larger in each dimension so that level and car numbers, which start at 1, index it
        // directly; row 0 and column 0 stay empty. An entry left null means the race gave no
        // outcome.
        var outcomes = new RaceOutcome?[levels.Count + 1, cars + 1];
        var failures = new List<string>();
        // Each worker blocks on its child process, so the degree of parallelism is also the number
        // of races running at once.
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, run =>
        {
            var (outcome, error) = RaceInChild(run.Level, run.Car, seed);
            // The lock also guards the failures list, which is not thread-safe. Failures are added
            // as races end, so their order can differ between runs.
            lock (outcomes)
            {
                outcomes[run.Level, run.Car] = outcome;
                if (error is not null)
                    failures.Add($"level {run.Level} car {run.Car}: {error}");
            }
        });

        WriteMatrix(output, levels, cars, outcomes);
        WritePath(output, levels, cars, outcomes);
        foreach (var failure in failures)
            output.WriteLine("race failed: " + failure);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runs.Count} races (seed {seed}) in {wall.Elapsed.TotalSeconds:0} s with {jobs} at a time."));
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>The child's side (level, car, seed): one race, its outcome on standard output.</summary>
    public static int RunOne(string[] args)
    {
        // args[0] is the command word itself. The order read here must match the order in which
        // RaceInChild adds the arguments.
        var level = int.Parse(args[1], CultureInfo.InvariantCulture);
        var car = int.Parse(args[2], CultureInfo.InvariantCulture);
        var seed = int.Parse(args[3], CultureInfo.InvariantCulture);
        Console.WriteLine(BalanceRace.Run(level, car, seed).ToLine());
        return 0;
    }

    /// <summary>Coins of a first clear of the newest level, as the HUD's reward rule pays them (InGameGUI.calculate_scores).</summary>
    public static int FirstClearCoins(int level) => 200 * level;

    /// <summary>
    /// Exactly one half of the pair is non-null: the outcome, or a text saying why there is none.
    /// </summary>
    private static (RaceOutcome?, string?) RaceInChild(int level, int car, int seed)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        // Under "dotnet NitroLaps.Bench.dll" the process is the runtime itself, which needs the assembly named.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        start.ArgumentList.Add(RaceCommand);
        start.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(car.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        // Both pipes have to be drained at the same time: if stdout were read to its end first, a
        // child that filled the stderr pipe would block, and neither process would move on.
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        process.WaitForExit();
        // Other output may surround the outcome, so the last line that starts with the level
        // number is taken. The trailing space keeps level 1 from matching a line that begins with
        // "12 ".
        var last = lines.LastOrDefault(l => l.StartsWith(level.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal));
        if (process.ExitCode != 0 || last is null)
            return (null, $"exit {process.ExitCode}: {stderr.Result.Trim().Split('\n').LastOrDefault()}");
        return (RaceOutcome.Parse(last), null);
    }

    private static string Cell(RaceOutcome? o)
    {
        if (o is null)
            return "error";
        var mark = o.Line switch
        {
            LineResult.First => "WIN",
            LineResult.Tie => "tie",
            LineResult.Beaten => "lost",
            _ => "none",
        };
        // The game's own verdict, where it differs from the line.
        if (o.Handled && o.GameWon != o.Won)
            mark += o.GameWon ? "(g:won)" : "(g:lost)";
        // Seconds stays 0 when no finish was recorded for the player, and the time is then left
        // out. A race won at the line in 83.4 s but lost by the game's verdict reads "WIN(g:lost)
        // 83s".
        return o.Seconds > 0f ? string.Create(CultureInfo.InvariantCulture, $"{mark} {o.Seconds:0}s") : mark;
    }

    private static void WriteMatrix(TextWriter output, LevelCatalog levels, int cars, RaceOutcome?[,] outcomes)
    {
        output.WriteLine("Autopilot with each car, no upgrades. WIN: first over the line (Stunt: reached the finish);");
        output.WriteLine("(g:lost) / (g:won): the game's own verdict differs; the seconds are the player's race time.");
        output.WriteLine("AI cap: the level's ai_top_speed_kmh; rivals: the AI cars by car number.");
        output.WriteLine();
        // Header, rule and rows must gain one column per car in step, or the Markdown table
        // breaks.
        var head = new StringBuilder("| level | kind | track | AI cap | rivals |");
        var rule = new StringBuilder("|---|---|---|---|---|");
        for (var car = 1; car <= cars; car++)
        {
            head.Append(CultureInfo.InvariantCulture, $" car {car} |");
            rule.Append("---|");
        }
        output.WriteLine(head);
        output.WriteLine(rule);
        for (var n = 1; n <= levels.Count; n++)
        {
            var info = levels.Get(n);
            var row = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {info.Type} | {info.Track.Id} | {(info.AiTopSpeedKmh is { } cap ? cap + " km/h" : "-")} | {Rivals(info)} |"));
            for (var car = 1; car <= cars; car++)
                row.Append(' ').Append(Cell(outcomes[n, car])).Append(" |");
            output.WriteLine(row);
        }
        output.WriteLine();
    }

    /// <summary>The rivals by car number (AI template t races car t + 1).</summary>
    private static string Rivals(LevelInfo info) =>
        info.AiCars.Count == 0 ? "-" : string.Join(" ", info.AiCars.Select(t => (t + 1).ToString(CultureInfo.InvariantCulture)));

    private static void WritePath(TextWriter output, LevelCatalog levels, int cars, RaceOutcome?[,] outcomes)
    {
        output.WriteLine("A new player's way: levels in order, each paid as a first clear; before a level the player buys the");
        output.WriteLine("cheapest car that wins it unless a car owned already does. Upgrades do not change driving, so no");
        output.WriteLine("winning setup needs one; 'upgrades' is what all upgrades of the cars owned would cost.");
        output.WriteLine();
        output.WriteLine("| level | cheapest winning car (price) | car 1 stock wins | raced with | bought | coins before | earned | spent | balance | upgrades |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        // Car 1 is owned from the start, so its price is never charged.
        var owned = new HashSet<int> { 1 };
        long earned = 0, spent = 0;
        var short_ = new List<string>();
        for (var n = 1; n <= levels.Count; n++)
        {
            // A race without an outcome counts as not won.
            var winners = Enumerable.Range(1, cars).Where(c => outcomes[n, c]?.Won == true).ToList();
            // Equal prices go to the lower car number. The default 0 can stand for "no car wins"
            // because car numbers start at 1.
            var cheapest = winners.OrderBy(c => CarCatalog.Get(c).price).ThenBy(c => c).FirstOrDefault();
            var before = earned - spent;
            // Picks the lowest-numbered owned car that wins, whatever its price; 0 means none
            // does.
            var raced = winners.Where(owned.Contains).DefaultIfEmpty(0).Min();
            var bought = "";
            if (raced == 0 && cheapest != 0)
            {
                raced = cheapest;
                var price = CarCatalog.Get(cheapest).price;
                // A shortfall is noted but the purchase still goes through, so the walk continues
                // with a negative balance. With 200 coins after level 1 and a car at 500 needed
                // for level 2, spent becomes 500, earned 600 and the balance 100.
                if (price > before)
                    short_.Add(string.Create(CultureInfo.InvariantCulture, $"level {n} needs car {cheapest} ({price}) with {before} coins"));
                owned.Add(cheapest);
                spent += price;
                bought = string.Create(CultureInfo.InvariantCulture, $"car {cheapest}");
            }
            // A level that no car wins pays nothing, and the walk moves on to the next.
            if (raced != 0)
                earned += FirstClearCoins(n);
            // Summed after any purchase, so it includes the car just bought.
            var upgrades = owned.Sum(UpgradesCost);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {(cheapest == 0 ? "no car wins" : $"car {cheapest} ({CarCatalog.Get(cheapest).price})")} | {(outcomes[n, 1]?.Won == true ? "yes" : "no")} | {(raced == 0 ? "-" : "car " + raced)} | {bought} | {before} | {earned} | {spent} | {earned - spent} | {upgrades} |"));
        }
        output.WriteLine();
        output.WriteLine(short_.Count == 0
            ? "Every level is won with a car the coins of the earlier levels pay for."
            : "Short of coins: " + string.Join("; ", short_) + ".");
        output.WriteLine();
    }

    /// <summary>
    /// Adds the prices at indexes initial + 1 to final. With initial 1, final 3 and prices 0, 100,
    /// 200, 300 it skips two, takes two and gives 500; when initial equals final it adds nothing.
    /// </summary>
    private static int UpgradesCost(int car) =>
        CarCatalog.Get(car).upgrades.Sum(u => u.prices.Skip(u.initial + 1).Take(u.final - u.initial).Sum());
}

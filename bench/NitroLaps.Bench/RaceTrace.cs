using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Store;
using NitroLaps.Game;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Bench;

/// <summary>
/// A fingerprint of one headless race, to show that a change to how the race is computed leaves it exactly as it
/// was: once a simulated second, a hash of every body's position, rotation and velocities, bit for bit, and the
/// number of bodies; at the end the game's verdict. Two builds that print the same lines ran the same race.
/// </summary>
public static class RaceTrace
{
    public const string Command = "race-trace";

    private const int FramesPerSecond = 60;

    public static int Run(string[] args)
    {
        var level = int.Parse(args[1], CultureInfo.InvariantCulture);
        var car = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        var seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : BalanceRace.DefaultSeed;
        return BalanceRace.OnFreshHost(level, car, seed, host =>
        {
            var hud = GameObject.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
            for (var second = 1; second <= 400 && hud is { is_game_ended: false }; second++)
            {
                host.StepFrames(FramesPerSecond);
                var bodies = GameObject.FindObjectsOfType<Rigidbody>();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{second} {bodies.Count} {Hash(bodies):x16}"));
            }
            Console.WriteLine(hud is null ? "no race" : $"ended {hud.is_game_ended} won {hud.game_status}");
            return 0;
        });
    }

    private static ulong Hash(List<Rigidbody> bodies)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bodies)
        {
            var p = b.position;
            var q = b.rotation;
            var v = b.velocity;
            var w = b.angularVelocity;
            foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z])
                h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        return h;
    }
}

/*
 * Pins the order in which DataFolder.Resolve picks a folder: a non-blank command line path, then
 * an absolute XDG_DATA_HOME, then HOME, then the account's profile folder. The command line path
 * is used as given apart from being made absolute, while the other sources get their own
 * subfolders appended. Variables come through a lookup function, so the tests leave the process
 * environment alone.
 */
using NitroLaps.Engine.Store;

namespace NitroLaps.Engine.Tests.Store;

public sealed class DataFolderTests
{
    const string Cwd = "<cwd>";

    public static TheoryData<string?, string?, string?, string> Cases => new()
    {
        // command line, XDG_DATA_HOME, HOME, expected
        { "/games/nitro", "/xdg", "/home/pat", "/games/nitro" },
        { "/games/nitro/../laps/", "/xdg", "/home/pat", "/games/laps/" },
        { "saves/mine", "/xdg", "/home/pat", Cwd + "/saves/mine" },
        { null, "/xdg/data", "/home/pat", "/xdg/data/nitrolaps" },
        { "", "/xdg/data/", "/home/pat", "/xdg/data/nitrolaps" },
        { "   ", "/xdg/data", "/home/pat", "/xdg/data/nitrolaps" },
        { null, "relative/data", "/home/pat", "/home/pat/.local/share/nitrolaps" },
        { null, "", "/home/pat", "/home/pat/.local/share/nitrolaps" },
        { null, null, "/home/pat", "/home/pat/.local/share/nitrolaps" },
        { null, null, "/home/pat/", "/home/pat/.local/share/nitrolaps" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_command_line_then_xdg_then_home(string? commandLine, string? xdgDataHome, string? home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };

        var resolved = DataFolder.Resolve(commandLine, name => environment.GetValueOrDefault(name));

        // The working directory is known only at run time, so the placeholder is swapped here;
        // trimming avoids a double slash when it is the root.
        Assert.Equal(expected.Replace(Cwd, Directory.GetCurrentDirectory().TrimEnd('/')), resolved);
    }

    [Fact]
    public void Without_a_usable_home_variable_the_account_home_is_used()
    {
        var resolved = DataFolder.Resolve(null, _ => null);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.Combine(home, ".local", "share", "nitrolaps"), resolved);
    }
}

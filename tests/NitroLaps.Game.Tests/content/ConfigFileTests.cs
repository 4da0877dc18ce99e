/*
 * Checks which files GameConfig.Load accepts and how it words a refusal. Make puts one kind of
 * unusable path in a temporary folder, and the test expects a ContentException that names the path
 * and the reason. The other tests load files at the edge of what is allowed. xUnit creates the
 * class anew for each case, so every case has a folder of its own, disposed afterwards.
 */
using System.Diagnostics;
using NitroLaps.Game.Content;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Content;

public sealed class ConfigFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string> Unusable => new()
    {
        { "directory", "is a directory" },
        { "endless device", "not a regular file" },
        { "named pipe", "not a regular file" },
        { "over 1 MiB", "at most 1048576 bytes" },
        { "missing", "does not exist" },
        { "empty", "is empty" },
        { "not UTF-8", "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Only_a_regular_file_up_to_1_MiB_is_read_and_the_refusal_names_it(string kind, string reason)
    {
        var path = Make(kind);

        // A pipe nobody writes to would block a plain read forever; this returns at once.
        var error = Assert.Throws<ContentException>(() => GameConfig.Load(path));

        Assert.Equal(path, error.File);
        Assert.Contains(path, error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_file_of_exactly_1_MiB_is_read()
    {
        var path = _folder.File("big.json");
        var json = "{ \"package_id\": \"com.example.big\" }";
        // The text is plain ASCII, one byte a character, so the padding brings the file to exactly
        // MaxBytes; JSON allows the trailing spaces.
        File.WriteAllText(path, json + new string(' ', ConfigFile.MaxBytes - json.Length));

        Assert.Equal("com.example.big", GameConfig.Load(path).package_id);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        var path = _folder.File("bom.json");
        // Passing true makes the encoding write the three-byte mark, which a JSON parser would
        // reject if it were left in the text.
        File.WriteAllText(path, "{ \"package_id\": \"com.example.bom\" }", new System.Text.UTF8Encoding(true));

        Assert.Equal("com.example.bom", GameConfig.Load(path).package_id);
    }

    private string Make(string kind)
    {
        var path = _folder.File("config.json");
        switch (kind)
        {
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "endless device":
                // The device has no end, so reading until the end of the file would never finish.
                return "/dev/zero";
            case "named pipe":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                // Without this check a failed mkfifo would show up as a puzzling "does not exist"
                // refusal.
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
            case "over 1 MiB":
                // The two braces put the file at 1048578 bytes, two over the limit.
                File.WriteAllText(path, "{}" + new string(' ', ConfigFile.MaxBytes));
                break;
            case "missing":
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "not UTF-8":
                // The bytes 0xff and 0xfe never occur in valid UTF-8, so decoding has to fail
                // between the braces.
                File.WriteAllBytes(path, [(byte)'{', 0xff, 0xfe, (byte)'}']);
                break;
        }
        return path;
    }
}

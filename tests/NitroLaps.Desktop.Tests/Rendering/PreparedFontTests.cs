using NitroLaps.Desktop.Graphics;

namespace NitroLaps.Desktop.Tests.Rendering;

/// <summary>Fonts made ready on a worker while the window opens: no graphics context is touched until upload.</summary>
public sealed class PreparedFontTests
{
    private static readonly int[] Codepoints = FontBook.BuildCodepoints();

    [Fact]
    public async Task A_system_face_is_rasterised_on_a_worker_thread_without_a_window()
    {
        using var prepared = await Task.Run(() => FontBook.PrepareFirst(["DejaVu Sans", "sans-serif"], Codepoints));

        Assert.NotNull(prepared);
        Assert.True(prepared.Has('A'), $"{prepared.File} rasterised without its letters.");
        Assert.True(prepared.Has('€'), $"{prepared.File} rasterised without the euro sign.");
        Assert.True(File.Exists(prepared.File));
    }

    [Fact]
    public void A_face_that_must_have_a_letter_it_lacks_is_passed_over()
    {
        // No face has a glyph for an unassigned codepoint; asking for one leaves nothing chosen.
        const int unassigned = 0x0378;

        Assert.Null(FontBook.PrepareFirst(["DejaVu Sans", "sans-serif"], [.. Codepoints, unassigned], mustHave: unassigned));
    }

    [Fact]
    public void A_font_file_that_cannot_be_read_gives_no_face()
    {
        Assert.Null(PreparedFont.Rasterise("missing", Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".ttf"), 64, Codepoints));
    }
}

/*
 * Covers what SettingsStore.Save does when the disk refuses a write: the values stay readable, are
 * reported as unsaved, and go out with the next save that succeeds. Each test opens a store in its
 * own temporary folder and puts a FailingDisk under it, which refuses writes until Full is set to
 * false. A second store opened on the same folder shows what really reached the file.
 */
using NitroLaps.Engine.Store;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Store;

/// <summary>The game's saves on a disk that refuses writes: nothing throws, nothing is lost while the game runs.</summary>
public sealed class SettingsStoreSaveTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    SettingsStore Open() => SettingsStore.Open(_folder.Path);

    static SettingsBatch Reward(int coins, int level) => new SettingsBatch().SetInt("coins", coins).SetInt("level", level);

    [Fact]
    public void A_refused_save_keeps_the_values_readable_but_not_on_disk_and_says_why()
    {
        using var store = Open();
        store.SetInt("coins", 100);
        // The disk refuses writes from here on, so the 100 coins had to be stored before this
        // call.
        var disk = FailingDisk.Under(store);
        var reported = new List<string>();
        store.SaveFailed += reported.Add;

        Assert.False(store.Save(Reward(300, 2)));

        Assert.Equal(300, store.GetInt("coins"));
        Assert.Equal(2, store.GetInt("level"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal("the disk is full", store.UnsavedReason);
        Assert.Equal(new[] { "the disk is full" }, reported);
        disk.Full = false;
        using (var other = SettingsStore.Open(_folder.Path))
        {
            // This store loaded from the file, so it sees the 100 committed earlier and not the
            // 300 that the first store holds in memory.
            Assert.Equal(100, other.GetInt("coins"));
            Assert.False(other.HasKey("level"));
        }
    }

    [Fact]
    public void The_next_save_stores_what_was_left_unsaved_in_the_same_commit()
    {
        using var store = Open();
        var disk = FailingDisk.Under(store);
        Assert.False(store.Save(Reward(300, 2)));
        Assert.False(store.Save(new SettingsBatch().SetInt("music", 1)));
        var committed = new List<IReadOnlyList<string>>();
        store.Committed += committed.Add;

        disk.Full = false;
        Assert.True(store.Save(new SettingsBatch().SetInt("coins", 250)));

        Assert.False(store.HasUnsavedChanges);
        Assert.Null(store.UnsavedReason);
        var keys = Assert.Single(committed);
        // Kept writes come first, in the order they were saved, and the new batch follows. Nothing
        // is merged, so coins appears twice and the later 250 wins over 300.
        Assert.Equal(new[] { "coins", "level", "music", "coins" }, keys);
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(250, reopened.GetInt("coins"));
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.Equal(1, reopened.GetInt("music"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SaveUnsaved_retries_the_kept_values(bool stillFull, bool saved)
    {
        using var store = Open();
        var disk = FailingDisk.Under(store);
        store.Save(Reward(300, 2));

        disk.Full = stillFull;

        Assert.Equal(saved, store.SaveUnsaved());
        Assert.Equal(!saved, store.HasUnsavedChanges);
        Assert.Equal(300, store.GetInt("coins"));
    }

    [Fact]
    public void A_plain_commit_on_a_full_disk_still_throws_for_callers_that_handle_it()
    {
        using var store = Open();
        FailingDisk.Under(store);

        // Unlike Save, a direct setter lets the exception out and keeps nothing, so there is no
        // value left to retry.
        Assert.ThrowsAny<Exception>(() => store.SetInt("coins", 1));

        Assert.False(store.HasKey("coins"));
        Assert.False(store.HasUnsavedChanges);
    }
}

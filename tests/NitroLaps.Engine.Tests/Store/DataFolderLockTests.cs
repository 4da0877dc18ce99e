/*
 * Checks that DataFolderLock.TryAcquire lets one holder at a time have a folder: a second attempt
 * gets null until the first lock is disposed, while other folders stay free. A folder that cannot
 * be created is a different outcome, a DataFolderException that names it. The tests work on real
 * directories beneath a TempFolder.
 */
using NitroLaps.Engine.Store;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Store;

public sealed class DataFolderLockTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_held_folder_cannot_be_locked_again_until_released()
    {
        // Two levels that do not exist yet, so TryAcquire has to create them before its lock file
        // can appear there.
        var folder = Path.Combine(_folder.Path, "new", "data");

        using (var first = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(first);
            Assert.Equal(folder, first.Folder);
            Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
            Assert.Null(DataFolderLock.TryAcquire(folder));
            // The same folder spelt another way is the same folder.
            Assert.Null(DataFolderLock.TryAcquire(Path.Combine(folder, "..", "data")));
        }

        // Works only because leaving the block above disposed the first lock.
        using var again = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void Other_folders_are_not_affected()
    {
        using var a = DataFolderLock.TryAcquire(Path.Combine(_folder.Path, "a"));
        using var b = DataFolderLock.TryAcquire(Path.Combine(_folder.Path, "b"));

        Assert.NotNull(a);
        Assert.NotNull(b);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_by_name()
    {
        File.WriteAllText(_folder.File("afile"), "in the way");
        var folder = Path.Combine(_folder.Path, "afile", "data");

        var error = Assert.Throws<DataFolderException>(() => DataFolderLock.TryAcquire(folder));

        Assert.Equal(folder, error.Folder);
        Assert.Contains(folder, error.Message);
    }
}

/*
 * Checks the two ways taking the data folder's lock can fail: null when it is already held, an
 * exception when the lock file cannot be opened.
 */
using Velmora.Desktop;

namespace Velmora.Tests.Desktop;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-lock-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void The_lock_is_held_once_at_a_time_and_free_again_once_let_go()
    {
        // This folder does not exist yet, so taking the lock has to create it.
        string data = Path.Combine(_directory, "made on the way");

        using (var first = DataFolderLock.TryTake(data))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(data));
        }

        // Leaving the using block disposed the first lock, which is what lets this call succeed.
        using var again = DataFolderLock.TryTake(data);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_that_cannot_be_made_is_an_error_not_a_copy_running()
    {
        // A folder where the lock file should be: the file cannot be opened at all.
        Directory.CreateDirectory(Path.Combine(_directory, DataFolderLock.FileName));

        var error = Record.Exception(() => DataFolderLock.TryTake(_directory));
        // Without an exception, error is null and the message reads "a lock".
        Assert.True(error is IOException or UnauthorizedAccessException, $"taking the lock gave {error?.GetType().Name ?? "a lock"}");
    }
}

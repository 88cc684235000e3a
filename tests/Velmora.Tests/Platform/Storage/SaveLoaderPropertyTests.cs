/*
 * Runs generated save-folder cases through SaveCases.Run, each in its own numbered folder under
 * one temporary root that Dispose removes.
 */
using CsCheck;
using Velmora.Fuzz.Saves;

namespace Velmora.Tests.Platform.Storage;

public sealed class SaveLoaderPropertyTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velmora-save-cases-").FullName;
    private int _cases;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Whatever_damage_a_save_folder_takes_opening_it_never_throws_deletes_nothing_and_uses_a_sound_backup()
    {
        SaveCases.All.Sample(@case =>
        {
            // The counter is incremented without synchronisation, so the single thread set below
            // is what keeps two cases from sharing a folder.
            string folder = Directory.CreateDirectory(Path.Combine(_root, (_cases++).ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
            var verdict = SaveCases.Run(@case, folder);
            Assert.False(verdict.FilesDeleted, "files were deleted");
            Assert.Null(verdict.WrongResult);
        }, seed: PropertySeed.Value, iter: 3000, threads: 1);
    }
}

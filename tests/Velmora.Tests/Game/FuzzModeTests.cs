using System.Globalization;
using CsCheck;
using Velmora.Fuzz;
using Velmora.Fuzz.Progress;
using Velmora.Fuzz.Replays;
using Velmora.Fuzz.Settings;

namespace Velmora.Tests.Game;

/// <summary>
/// The fuzz command's cases of replays, settings and saved progress at the edges of its numbers, fewer of them, on a
/// seed of their own: none throws, hangs, deletes a file or comes to a wrong result.
/// </summary>
public sealed class FuzzModeTests : IDisposable
{
    private const ulong Seed = 20_270_103;

    private readonly string _root = Directory.CreateTempSubdirectory("velmora-fuzz-modes-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, int> Modes => new() { { "replays", 300 }, { "settings", 200 }, { "progress", 40 } };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_case_ends_clean(string mode, int cases)
    {
        Func<PCG, FuzzCase> make = mode switch
        {
            "replays" => ReplayCases.Make,
            "settings" => SettingsCases.Make,
            _ => ProgressCases.Make,
        };
        for (int index = 0; index < cases; index++)
        {
            var @case = make(new PCG((uint)index, Seed));
            string folder = Directory.CreateDirectory(Path.Combine(_root, mode, index.ToString(CultureInfo.InvariantCulture))).FullName;
            var verdict = @case.Run(folder);
            Assert.False(verdict.FilesDeleted, $"case {index}, {@case.What}: files were deleted");
            Assert.True(verdict.WrongResult is null, $"case {index}, {@case.What}: {verdict.WrongResult}");
        }
    }
}

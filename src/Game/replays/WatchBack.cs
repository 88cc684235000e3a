using System.Globalization;
using Velmora.GameStream;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;

namespace Velmora.Replays;

/// <summary>
/// The result screens' offer, in a game its host records: watch the run just played, or the level's best, back; or write
/// the run as one file to share (in <c>replays/</c> beside the progress), which <c>--replay</c> opens.
/// </summary>
public static class WatchBack
{
    public const string FolderName = "replays";

    /// <summary>Plays recordings back in the game as every host starts it.</summary>
    public static readonly RunReviews Reviews = new(IsOffered, Watch, Export);

    public static bool IsOffered(World world) =>
        world.Services.Get<SessionRecorder>() is { StoppedBecause: null }
        && world.Services.Get<GameFlow>()?.ActiveState?.StateName is GameStates.Win or GameStates.Lose;

    private static RecordingPlayback? Watch(World world, bool best)
    {
        var recording = best ? BestRecording(world) : ThisRun(world);
        return recording is null ? null : new RecordingPlayback(recording, GameStartup.Game);
    }

    private static RunRecording? BestRecording(World world) =>
        world.FindFirstActive<BestRunGhost>() is { Level.Length: > 0 } ghost ? world.Services.Get<BestRuns>()?.BestReplay(ghost.Level) : null;

    private static RunRecording? ThisRun(World world) =>
        world.Services.Get<SessionRecorder>() is { StoppedBecause: null } recorder && world.FindFirstActive<BestRunGhost>() is { } ghost
            ? recorder.Recording().ShowingFrom(ghost.RunStartFrame)
            : null;

    private static string? Export(World world)
    {
        if (ThisRun(world) is not { } recording || world.Store.FilePath is not { } progress) return null;
        string level = world.FindFirstActive<BestRunGhost>()!.Level;
        string folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(progress))!, FolderName);
        string path = Path.Combine(folder, $"{level}-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.replay.json");
        try
        {
            Directory.CreateDirectory(folder);
            // Written beside and moved into place, so a file of that name is only ever a whole recording.
            string written = path + ".part";
            recording.Save(written);
            File.Move(written, path, overwrite: true);
            Log.Info($"The run is saved to {path}.");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The run could not be saved to {path} ({e.Message}).");
            return null;
        }
    }
}

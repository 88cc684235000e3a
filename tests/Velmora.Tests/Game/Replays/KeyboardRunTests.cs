/*
 * Plays levels with key actions in place of touches and checks that the recording keeps those
 * actions through saving, loading and replaying. The second test loads hand-written recordings to
 * check how the action names in a frame are read. Both write into a temporary folder that is
 * deleted after each test case.
 */
using Velmora.Autoplay;
using Velmora.Platform.Input;
using Velmora.Replays;

namespace Velmora.Tests.Game.Replays;

/// <summary>The shipped game played by actions alone, as the keyboard plays it: no touch at all.</summary>
public sealed class KeyboardRunTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("velmora-keys-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData(1)] // a simple ending, its meter tapped
    [InlineData(4)] // a throw ending
    public void A_run_played_by_actions_alone_is_recorded_and_replays_exactly_from_its_file(int level)
    {
        var run = GameRun.Play(level, Skill.Regular, seed: 11, input: PlayInput.Keys);
        var recording = run.Recording;
        // Guards the premise: with a touch in the recording, the replay would not prove that
        // actions alone are enough.
        Assert.All(recording.Frames, frame => Assert.Empty(frame.Touches));
        Assert.Contains(recording.Frames, frame => frame.Actions.WasPressed(InputActions.Confirm));
        Assert.True(run.Won, $"level {level} played by the keys was lost with {run.PizzasAtFinish} pizzas at the finish");
        string path = Path.Combine(_folder.FullName, "keys.replay.json");
        recording.Save(path);

        var loaded = RunRecording.Load(path);

        // Compared before the replay, so that an action lost in the file shows as such and not as
        // a divergence.
        Assert.Equal(recording.Frames.Select(frame => frame.Actions), loaded.Frames.Select(frame => frame.Actions));
        var outcome = ReplayCheck.Play(loaded);
        Assert.True(outcome.Matches, outcome.ToString());
    }

    [Fact]
    public void A_recording_with_a_frame_of_unknown_actions_is_refused_with_where_it_is()
    {
        string path = Path.Combine(_folder.FullName, "bad.replay.json");
        // Frames count from 0, so the second entry, with the unknown Jump beside a valid Confirm,
        // is frame 1.
        File.WriteAllText(path, """{"seed":1,"levelIndex":0,"screen":[640,480],"frames":[[0.016],[0.016,{"steer":0,"pressed":"Confirm, Jump"}]],"fingerprints":{}}""");

        var error = Assert.Throws<InvalidDataException>(() => RunRecording.Load(path));

        Assert.Contains("frame 1", error.Message);
        Assert.Contains("Jump", error.Message);
        // The editor's own actions are actions too.
        File.WriteAllText(path, """{"seed":1,"levelIndex":0,"screen":[640,480],"frames":[[0.016,{"steer":0,"pressed":"Save, PlayTest"}]],"fingerprints":{}}""");
        // The comma-separated names are read as flags combined into one value.
        Assert.Equal(InputActions.Save | InputActions.PlayTest, RunRecording.Load(path).Frames[0].Actions.Pressed);
    }
}

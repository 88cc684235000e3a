/*
 * Checks the notice shown when progress cannot be written, using a real temporary folder that the
 * test breaks and mends between frames. The log sink is shared by the process, so the constructor
 * redirects it to collect warnings and Dispose puts it back.
 */
using Velmora.Platform.Hosting;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;
using Velmora.UI;

namespace Velmora.Tests.Game.Ui;

public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-notice-").FullName;
    private readonly List<string> _warnings = new();

    public SaveNoticeTests() => Log.SetSink((level, message) => { if (level == LogLevel.Warning) _warnings.Add(message); });

    public void Dispose()
    {
        Log.SetSink(null);
        // A test that ends while the folder is broken leaves a file under its name, which needs a
        // different delete.
        if (File.Exists(_folder)) File.Delete(_folder);
        else Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_shipped_screen_says_once_that_progress_cannot_be_saved_and_again_after_saving_recovered_and_failed_anew()
    {
        var store = KeyValueStore.Open(_folder, GameStartup.App.SaveFileName);
        using var session = GameSession.Start(GameStartup.Game, store);
        var world = session.World;
        world.Step(0.02f);
        var text = world.FindFirstActive<SaveNotice>()!.GameObject.GetComponent<Text>()!;
        var shown = new List<string>();
        void Frame()
        {
            // The value differs every frame, so there is something new to save each time. Only
            // changes of the text are recorded, so two failing frames in a row add one entry.
            store.SetInt("Money", store.GetInt("Money") + 1);
            world.Step(0.02f);
            if (shown.Count == 0 || shown[^1] != text.Value) shown.Add(text.Value);
        }

        Frame();
        BreakFolder();
        Frame();
        Frame();
        MendFolder();
        Frame();
        BreakFolder();
        Frame();

        Assert.Equal(["", "Progress cannot be saved right now", "", "Progress cannot be saved right now"], shown);
        // Three frames fail but only two warnings are logged, one for each time saving stopped
        // working.
        Assert.Equal(2, _warnings.Count);
    }

    // A file where the folder was fails every write, even for a privileged user.
    private void BreakFolder()
    {
        Directory.Delete(_folder, recursive: true);
        File.WriteAllText(_folder, "");
    }

    private void MendFolder()
    {
        File.Delete(_folder);
        Directory.CreateDirectory(_folder);
    }
}

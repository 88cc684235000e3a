/*
 * Pins the order in which a GameSession starts up and winds down, using GameDefinitions whose
 * callbacks are lambdas that record an event, set a flag or throw. Two tests go through
 * GameSession.Run, which takes the frame loop and the openWhileStarting callback as delegates. The
 * third calls GameSession.Start and disposes the session itself, so it can look at what was logged
 * and saved. The order is read from a shared event list, and no test here draws.
 */
using Velmora.Platform.Content;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Platform.Hosting;

public class GameSessionRunTests
{
    /// <summary>
    /// With bad content the world callback throws, so there is no session to quit, yet the host's
    /// opened object must still be closed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_host_opens_while_the_world_is_built_outlives_the_session_and_is_closed_after_it(bool badContent)
    {
        var events = new List<string>();
        var game = new GameDefinition(
            new AppIdentity("Velmora", SaveFileName: "progress.json", DataFolderVariable: "VELMORA_DATA_DIR"),
            services => badContent ? throw new ContentException("scene.json", "objects[0]", "broken") : new World(services.Store),
            () => events.Add("quit"))
        {
            Art = () => throw new NotSupportedException("this test draws nothing"),
        };
        var errors = new StringWriter();

        // The 7 returned by the frame loop has to come back as Run's own result; an unusual number
        // shows that it was passed through rather than made up by Run.
        int exitCode = GameSession.Run(game, dataDirectory: null, world =>
        {
            events.Add("frames");
            return 7;
        }, errors, openWhileStarting: () =>
        {
            events.Add("opened");
            return new Closing(() => events.Add("closed"));
        });

        // A ContentException becomes an exit code plus a line on the errors writer, so Run returns
        // normally. "frames" and "quit" are missing from the events because no world was built.
        if (badContent)
        {
            Assert.Equal((ExitCodes.BadContent, "scene.json: objects[0]: broken"), (exitCode, errors.ToString().Trim()));
            Assert.Equal(["opened", "closed"], events);
        }
        else
        {
            Assert.Equal(7, exitCode);
            // "quit" before "closed" is the rule under test: the session ends while what the host
            // opened is still there.
            Assert.Equal(["opened", "frames", "quit", "closed"], events);
        }
    }

    [Fact]
    public void A_host_that_fails_to_open_ends_the_session_built_beside_it()
    {
        bool quit = false;
        var game = new GameDefinition(
            new AppIdentity("Velmora", SaveFileName: "progress.json", DataFolderVariable: "VELMORA_DATA_DIR"),
            services => new World(services.Store),
            () => quit = true)
        {
            Art = () => throw new NotSupportedException("this test draws nothing"),
        };

        // Unlike bad content, a failure to open is not turned into an exit code: the exception
        // leaves Run, but only after the already built session has run its quit step.
        Assert.Throws<InvalidOperationException>(() => GameSession.Run(game, dataDirectory: null, _ => 0, TextWriter.Null,
            openWhileStarting: () => throw new InvalidOperationException("no window")));
        Assert.True(quit);
    }

    [Fact]
    public void A_quit_step_that_throws_after_a_fault_is_logged_and_the_progress_still_saved()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-session-").FullName;
        var errors = new List<string>();
        // The sink is shared by the whole process, so it is put back in the finally block, before
        // the folder is deleted, in case the deletion throws.
        Log.SetSink((level, message) => { if (level == LogLevel.Error) errors.Add(message); });
        try
        {
            var game = new GameDefinition(
                new AppIdentity("Velmora", SaveFileName: "progress.json", DataFolderVariable: "VELMORA_DATA_DIR"),
                services => new World(services.Store),
                () => throw new InvalidOperationException("broken on the way out"))
            {
                Art = () => throw new NotSupportedException("this test draws nothing"),
            };
            var session = GameSession.Start(game, folder);
            session.Store.SetInt("Money", 12);

            // Dispose must return normally although the quit step throws; an exception here would
            // fail the test before the checks below.
            session.Dispose();

            Assert.Contains("broken on the way out", Assert.Single(errors));
            // A second store opened on the same folder has to find 12 in the file, so the save
            // happened in spite of the failed quit step.
            Assert.Equal(12, KeyValueStore.Open(folder, "progress.json").GetInt("Money"));
        }
        finally
        {
            Log.SetSink(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class Closing(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}

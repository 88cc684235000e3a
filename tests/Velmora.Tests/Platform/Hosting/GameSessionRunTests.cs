using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Hosting;

public class GameSessionRunTests
{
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

        int exitCode = GameSession.Run(game, dataDirectory: null, world =>
        {
            events.Add("frames");
            return 7;
        }, errors, openWhileStarting: () =>
        {
            events.Add("opened");
            return new Closing(() => events.Add("closed"));
        });

        if (badContent)
        {
            Assert.Equal((ExitCodes.BadContent, "scene.json: objects[0]: broken"), (exitCode, errors.ToString().Trim()));
            Assert.Equal(["opened", "closed"], events);
        }
        else
        {
            Assert.Equal(7, exitCode);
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

        Assert.Throws<InvalidOperationException>(() => GameSession.Run(game, dataDirectory: null, _ => 0, TextWriter.Null,
            openWhileStarting: () => throw new InvalidOperationException("no window")));
        Assert.True(quit);
    }

    private sealed class Closing(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}

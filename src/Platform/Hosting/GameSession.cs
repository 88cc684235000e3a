using Velmora.Platform.Analytics;
using Velmora.Platform.Content;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Platform.Hosting;

/// <summary>The exit codes every host shares; a host adds its own for what only it can meet.</summary>
public static class ExitCodes
{
    public const int Success = 0;
    public const int BadContent = 3;
    public const int Usage = 64;
}

/// <summary>
/// A game running on a host, whatever drives its frames (a window, a benchmark, a test): the store and the
/// analytics opened for the app, the world built from the content, and on the way out the game's quit step,
/// then the world closed and the store flushed.
/// </summary>
public sealed class GameSession : IDisposable
{
    private bool _ended;

    private GameSession(GameDefinition game, KeyValueStore store, AnalyticsService analytics, World world)
    {
        Game = game;
        Store = store;
        Analytics = analytics;
        World = world;
    }

    /// <summary>The content folder shipped beside the program.</summary>
    public static string ShippedContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public GameDefinition Game { get; }

    public KeyValueStore Store { get; }

    public AnalyticsService Analytics { get; }

    public World World { get; }

    /// <summary>Opens the store and analytics in <paramref name="dataDirectory"/> (in memory when null) and builds the world.</summary>
    /// <exception cref="ContentException">The content cannot be loaded; nothing is left open.</exception>
    public static GameSession Start(GameDefinition game, string? dataDirectory, int? randomSeed = null, string? contentDirectory = null)
    {
        var store = dataDirectory is null ? KeyValueStore.InMemory() : KeyValueStore.Open(dataDirectory, game.App.SaveFileName);
        return Start(game, store, new AnalyticsService(dataDirectory), randomSeed, contentDirectory);
    }

    /// <summary>Builds the world on a store and analytics opened by the caller (a test's prepared progress, say); the session owns them from here.</summary>
    /// <exception cref="ContentException">The content cannot be loaded; the analytics is closed again.</exception>
    public static GameSession Start(GameDefinition game, KeyValueStore store, AnalyticsService? analytics = null, int? randomSeed = null, string? contentDirectory = null)
    {
        analytics ??= new AnalyticsService();
        try
        {
            var world = game.CreateWorld(new GameServices(store, analytics, contentDirectory ?? ShippedContentDirectory, randomSeed));
            return new GameSession(game, store, analytics, world);
        }
        catch
        {
            analytics.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A host's whole run: starts the game, hands its world to <paramref name="runFrames"/> and ends the
    /// session however that returns. Bad content is told on <paramref name="errors"/> as an exit code.
    /// </summary>
    /// <param name="openWhileStarting">
    /// What the host can open before it has a world (a window, say): it runs on this thread while the world is built
    /// on another, and what it returns is disposed after the session ends, bad content included.
    /// </param>
    /// <param name="randomSeed">Fixes every random draw; null seeds from the clock.</param>
    public static int Run(GameDefinition game, string? dataDirectory, Func<World, int> runFrames, TextWriter errors,
        Func<IDisposable>? openWhileStarting = null, int? randomSeed = null)
    {
        var starting = openWhileStarting is null
            ? Task.FromResult(TryStart(game, dataDirectory, randomSeed))
            : Task.Run(() => TryStart(game, dataDirectory, randomSeed));
        IDisposable? opened;
        try
        {
            opened = openWhileStarting?.Invoke();
        }
        catch
        {
            // The world may still be building: what it opened is closed, and the host's own failure is the one told.
            Task.WaitAny(starting);
            if (starting.IsCompletedSuccessfully) starting.Result.Session?.Dispose();
            throw;
        }
        using (opened)
        {
            var (session, contentError) = starting.GetAwaiter().GetResult();
            if (session is null)
            {
                errors.WriteLine(contentError!.Message);
                return ExitCodes.BadContent;
            }
            // The log follows play from screen to screen: a fault report, or a test driving the window, can tell where it went.
            if (session.World.Services.Get<IPlayStanding>() is { } standing) standing.StandingChanged += () => Log.Info($"Play is at {standing.DescribeStanding()}.");
            using (session) return runFrames(session.World);
        }
    }

    private static (GameSession? Session, ContentException? Error) TryStart(GameDefinition game, string? dataDirectory, int? randomSeed)
    {
        try
        {
            return (Start(game, dataDirectory, randomSeed), null);
        }
        catch (ContentException e)
        {
            return (null, e);
        }
    }

    /// <summary>
    /// Ends the session once: the game's quit step, the world's destroyed steps, then the store reaches disk. A world
    /// that fails on its way out (after a fault in play, say) is logged and the progress is saved all the same.
    /// </summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        try
        {
            World.Invoke(Game.OnQuit);
            World.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"The game failed as it closed: {e}");
        }
        finally
        {
            Store.Flush();
            Analytics.Dispose();
        }
    }
}

using Velmora.Platform.Analytics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Platform.Hosting;

/// <summary>What a game gives every host: who it is, how to build its world, what to keep when the host quits, and how it pauses.</summary>
/// <param name="CreateWorld">Builds the world from the services the host opened; may throw a <c>ContentException</c> for bad content.</param>
/// <param name="OnQuit">Runs, with the world acting, when the host is closing and before the store is flushed.</param>
/// <param name="Controls">What the host's pause screen may do; by default nothing but resume.</param>
/// <param name="Icon">Draws the window's icon; by default the host keeps its own.</param>
public sealed record GameDefinition(AppIdentity App, Func<GameServices, World> CreateWorld, Action OnQuit, RunControls? Controls = null,
    Func<AppIcon>? Icon = null)
{
    public RunControls Controls { get; init; } = Controls ?? RunControls.None;

    /// <summary>Watching runs back and sharing them from the result screens, for a host that records the game; none by default.</summary>
    public RunReviews? Reviews { get; init; }

    /// <summary>Makes what a host draws the world with; plain work, for any thread, run while the host opens.</summary>
    public required Func<SceneArt> Art { get; init; }
}

/// <summary>What a host opens for the game before its world is built.</summary>
/// <param name="RandomSeed">Fixes every random draw; null seeds from the clock.</param>
public sealed record GameServices(KeyValueStore Store, AnalyticsService Analytics, string ContentDirectory, int? RandomSeed);

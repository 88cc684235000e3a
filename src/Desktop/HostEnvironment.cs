using Velmora.Platform.Hosting;
using Velmora.Platform.Storage;

namespace Velmora.Desktop;

/// <summary>Everything the host takes from the environment, read once at start-up.</summary>
internal sealed record HostEnvironment(string DataDirectory, string? X11Display, string? WaylandDisplay)
{
    /// <param name="app">The game's identity, which names its data folder.</param>
    public static HostEnvironment Read(AppIdentity app, Func<string, string?> variable) =>
        new(DataFolder.Resolve(app, variable), variable("DISPLAY"), variable("WAYLAND_DISPLAY"));
}

using Velmora.Platform.Storage;

namespace Velmora.Desktop;

/// <summary>Everything the host takes from the environment, read once at start-up.</summary>
internal sealed record HostEnvironment(string DataDirectory, string? X11Display, string? WaylandDisplay)
{
    public static HostEnvironment Read(Func<string, string?> variable) =>
        new(DataFolder.Resolve(GameStartup.App, variable), variable("DISPLAY"), variable("WAYLAND_DISPLAY"));
}

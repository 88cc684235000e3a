using System.Runtime.InteropServices;
using Velmora.Platform.Hosting;

namespace Velmora.Platform.Storage;

/// <summary>Where an app keeps its data on this machine. Only the host asks.</summary>
public static class DataFolder
{
    /// <summary>The app's own variable when set and non-empty (tests and the window tests use it), else the system's usual place.</summary>
    public static string Resolve(AppIdentity app, Func<string, string?> getEnvironmentVariable) =>
        Resolve(app, getEnvironmentVariable, CurrentSystem());

    internal static string Resolve(AppIdentity app, Func<string, string?> getEnvironmentVariable, OSPlatform system)
    {
        if (NonEmpty(getEnvironmentVariable(app.DataFolderVariable)) is { } chosen) return chosen;

        if (system == OSPlatform.Windows)
        {
            string appData = NonEmpty(getEnvironmentVariable("APPDATA"))
                ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, app.Name);
        }

        string home = NonEmpty(getEnvironmentVariable("HOME"))
            ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (system == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", app.Name);

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdgDataHome = getEnvironmentVariable("XDG_DATA_HOME");
        return xdgDataHome is not null && xdgDataHome.StartsWith('/')
            ? Path.Combine(xdgDataHome, app.Name.ToLowerInvariant())
            : Path.Combine(home, ".local", "share", app.Name.ToLowerInvariant());
    }

    private static OSPlatform CurrentSystem() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}

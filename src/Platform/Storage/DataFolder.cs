using System.Runtime.InteropServices;

namespace Velmora.Platform.Storage;

/// <summary>Where the game keeps its data on this machine. Only the host asks.</summary>
public static class DataFolder
{
    /// <summary>When set and non-empty, this variable names the folder outright (tests and the window test use it).</summary>
    public const string OverrideVariable = "VELMORA_DATA_DIR";

    public static string Resolve(Func<string, string?> getEnvironmentVariable) =>
        Resolve(getEnvironmentVariable, CurrentSystem());

    internal static string Resolve(Func<string, string?> getEnvironmentVariable, OSPlatform system)
    {
        if (NonEmpty(getEnvironmentVariable(OverrideVariable)) is { } chosen) return chosen;

        if (system == OSPlatform.Windows)
        {
            string appData = NonEmpty(getEnvironmentVariable("APPDATA"))
                ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "Velmora");
        }

        string home = NonEmpty(getEnvironmentVariable("HOME"))
            ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (system == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", "Velmora");

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdgDataHome = getEnvironmentVariable("XDG_DATA_HOME");
        return xdgDataHome is not null && xdgDataHome.StartsWith('/')
            ? Path.Combine(xdgDataHome, "velmora")
            : Path.Combine(home, ".local", "share", "velmora");
    }

    private static OSPlatform CurrentSystem() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}

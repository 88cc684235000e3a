using System.Runtime.InteropServices;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Localization;
using Velmora.Platform.Scene;

namespace Velmora.Desktop.Settings;

/// <summary>
/// Which language the game starts in: one asked for on the command line for this run, else the one the player chose in
/// the settings, else the system's (LC_ALL, LC_MESSAGES or LANG; Windows' display language), else English.
/// </summary>
internal static partial class PlayerLanguage
{
    /// <summary>Chooses the world's language by the command line, the settings and the system.</summary>
    public static void ChooseFor(World world, HostOptions options, DesktopSettings settings) =>
        Choose(world.Translations, options.Language, settings.Language, SystemLocale(Environment.GetEnvironmentVariable));

    /// <param name="asked">The command line's language for this run; null for none.</param>
    /// <param name="chosen">The settings' language; empty for none.</param>
    /// <param name="systemLocale">The system's locale name ("pl_PL.UTF-8", "ru-RU"); null when it names none.</param>
    public static void Choose(Translations texts, string? asked, string chosen, string? systemLocale)
    {
        if (asked is not null)
        {
            if (texts.Choose(asked)) return;
            Log.Warning($"The game has no texts in the language '{asked}' ({string.Join(", ", texts.Languages.Select(table => table.Code))}); it starts in the usual one.");
        }
        if (chosen.Length > 0 && texts.Choose(chosen)) return;
        texts.Choose(texts.LanguageOf(systemLocale) ?? Translations.DefaultCode);
    }

    /// <summary>The system's locale for messages, as the environment or Windows names it.</summary>
    public static string? SystemLocale(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows()) return WindowsDisplayLanguage();
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (environment(variable) is { Length: > 0 } locale) return locale;
        }
        return null;
    }

    private static unsafe string? WindowsDisplayLanguage()
    {
        const int MaxLocaleName = 85;
        char* name = stackalloc char[MaxLocaleName];
        int length = LCIDToLocaleName(GetUserDefaultUILanguage(), name, MaxLocaleName, 0);
        return length > 1 ? new string(name, 0, length - 1) : null;
    }

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int LCIDToLocaleName(uint locale, char* name, int size, uint flags);
}

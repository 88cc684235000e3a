using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Diagnostics;

/// <summary>
/// An error the game cannot start or go on past, told where the player will find it: standard error and the log, and
/// where the program has no console (started from a file manager, or on Windows, where it never has one) a message box
/// of the system's. With no way to show one, the log is where it stays.
/// </summary>
internal static partial class FatalError
{
    /// <summary>Tells <paramref name="message"/> and returns <paramref name="exitCode"/>, for the program to exit with.</summary>
    public static int Report(LogFile log, string message, int exitCode)
    {
        log.WriteFatal(message);
        ShowWhereNoConsole(message);
        return exitCode;
    }

    /// <summary>Shows <paramref name="message"/> in a message box when the program has no console to tell it on.</summary>
    public static void ShowWhereNoConsole(string message)
    {
        if (!HasConsole()) ShowMessageBox(message);
    }

    private static bool HasConsole() => OperatingSystem.IsWindows() ? GetConsoleWindow() != IntPtr.Zero : !Console.IsErrorRedirected;

    private static void ShowMessageBox(string message)
    {
        if (OperatingSystem.IsWindows())
        {
            _ = MessageBox(IntPtr.Zero, message, "Velmora", MessageBoxIconError);
            return;
        }
        // The box is left showing after the game has exited: nothing waits on it.
        (string Program, string[] Arguments)[] boxes = OperatingSystem.IsMacOS()
            ? [("osascript", ["-e", "on run argv", "-e", "display alert \"Velmora\" message (item 1 of argv) as critical", "-e", "end run", message])]
            : [("zenity", ["--error", "--title=Velmora", "--no-markup", $"--text={message}"]), ("kdialog", ["--title", "Velmora", "--error", message])];
        foreach (var (program, arguments) in boxes)
        {
            try
            {
                using var box = Process.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false });
                if (box is not null) return;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Not installed: the next one, or none.
            }
        }
    }

    private const uint MessageBoxIconError = 0x10;

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetConsoleWindow();

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBox(IntPtr owner, string text, string caption, uint type);
}

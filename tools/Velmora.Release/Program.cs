/*
 * Runs one packaging command against a target path and returns an exit code. The arguments are
 * checked first, then both forms of the version are read from the assembly's attributes, and the
 * switch writes the files that IconFiles, WindowsResources or MacBundle produce. Exceptions are
 * not caught here, so a failed command ends the program with an error.
 */
using System.Reflection;
using System.Text;
using Velmora.Platform.Hosting;
using Velmora.Release;

// Makes the files a release packs beside the published program, for the release script (tools/release/make-release.sh).
const string Usage = """
    Usage: velmora-release COMMAND FOLDER

      linux-icons FOLDER        the icon in the sizes a Linux desktop uses, as FOLDER/hicolor/NxN/apps/velmora.png
      windows-resources FILE    the Windows program's icon, manifest and version, compiled as a .res file
      macos-bundle APP          Info.plist and the icon in APP/Contents, for the program already in APP/Contents/MacOS
    """;

// Needs exactly two arguments and a command in this exact case, so the switch below can do without
// a default.
if (args is not [var command, var target] || command is not ("linux-icons" or "windows-resources" or "macos-bundle"))
{
    Console.Error.WriteLine(Usage);
    return ExitCodes.Usage;
}

var assembly = typeof(IconFiles).Assembly;
// The version the build set once for every project, without the commit the build adds after a '+'.
string displayVersion = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
// Version.Parse accepts numbers only and would throw on a display version with a suffix, such as
// 1.2.0-beta.
var version = Version.Parse(assembly.GetCustomAttribute<AssemblyFileVersionAttribute>()!.Version);

switch (command)
{
    case "linux-icons":
        foreach (int size in IconFiles.LinuxSizes)
        {
            string folder = Directory.CreateDirectory(Path.Combine(target, "hicolor", $"{size}x{size}", "apps")).FullName;
            File.WriteAllBytes(Path.Combine(folder, "velmora.png"), IconFiles.Png(size));
        }
        break;
    case "windows-resources":
        // GetFullPath gives a bare file name the current directory as its parent; GetDirectoryName
        // alone would return an empty string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        File.WriteAllBytes(target, WindowsResources.Build(displayVersion, version, IconFiles.WindowsImages()));
        break;
    case "macos-bundle":
        string contents = Path.Combine(target, "Contents");
        // Read before anything is written, so a bundle without a usable program throws and gets no
        // Info.plist.
        var minimum = MacBundle.MinimumSystem(Path.Combine(contents, "MacOS"));
        File.WriteAllText(Path.Combine(contents, "Info.plist"), MacBundle.InfoPlist(displayVersion, minimum.ToString(2)), new UTF8Encoding(false));
        string resources = Directory.CreateDirectory(Path.Combine(contents, "Resources")).FullName;
        File.WriteAllBytes(Path.Combine(resources, MacBundle.IconFile), IconFiles.Icns());
        Console.WriteLine($"{target}: needs macOS {minimum.ToString(2)} or later");
        break;
}
return ExitCodes.Success;

using System.Buffers.Binary;
using System.Security;

namespace Velmora.Release;

/// <summary>What makes a folder a macOS application: its Info.plist and its icon, beside the program in Contents/MacOS.</summary>
internal static class MacBundle
{
    public const string IconFile = "Velmora.icns";

    private const uint MachO64 = 0xFEEDFACF;
    private const uint BuildVersionCommand = 0x32, MinimumVersionCommand = 0x24;

    public static string InfoPlist(string displayVersion, string minimumSystem) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleDevelopmentRegion</key>
          <string>en</string>
          <key>CFBundleDisplayName</key>
          <string>Velmora</string>
          <key>CFBundleExecutable</key>
          <string>Velmora</string>
          <key>CFBundleIconFile</key>
          <string>{IconFile}</string>
          <key>CFBundleIdentifier</key>
          <string>org.velmora.Velmora</string>
          <key>CFBundleInfoDictionaryVersion</key>
          <string>6.0</string>
          <key>CFBundleName</key>
          <string>Velmora</string>
          <key>CFBundlePackageType</key>
          <string>APPL</string>
          <key>CFBundleShortVersionString</key>
          <string>{SecurityElement.Escape(displayVersion)}</string>
          <key>CFBundleVersion</key>
          <string>{SecurityElement.Escape(displayVersion)}</string>
          <key>LSApplicationCategoryType</key>
          <string>public.app-category.arcade-games</string>
          <key>LSMinimumSystemVersion</key>
          <string>{minimumSystem}</string>
          <key>NSHighResolutionCapable</key>
          <true/>
          <key>NSHumanReadableCopyright</key>
          <string>{WindowsResources.Copyright}</string>
        </dict>
        </plist>
        """;

    /// <summary>The oldest macOS every program and library in the folder runs on: the newest of their own minimums.</summary>
    /// <exception cref="InvalidDataException">No file in the folder says which macOS it needs.</exception>
    public static Version MinimumSystem(string folder)
    {
        var minimums = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(MinimumSystemOf).OfType<Version>().ToList();
        if (minimums.Count == 0) throw new InvalidDataException($"no macOS program or library in {folder} says which macOS it needs");
        return minimums.Max()!;
    }

    /// <summary>The macOS a 64-bit Mach-O file says it needs at least, or null for any other file.</summary>
    public static Version? MinimumSystemOf(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[32];
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || BinaryPrimitives.ReadUInt32LittleEndian(header) != MachO64) return null;
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[16..]), commandBytes = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        var loadCommands = new byte[commandBytes];
        file.ReadExactly(loadCommands);
        for (int i = 0, at = 0; i < commands && at + 16 <= loadCommands.Length; i++)
        {
            var command = loadCommands.AsSpan(at);
            uint kind = BinaryPrimitives.ReadUInt32LittleEndian(command), size = BinaryPrimitives.ReadUInt32LittleEndian(command[4..]);
            // Both keep the version as major.minor.patch in 16, 8 and 8 bits; the build version's comes after its platform.
            if (kind == BuildVersionCommand) return Unpacked(BinaryPrimitives.ReadUInt32LittleEndian(command[12..]));
            if (kind == MinimumVersionCommand) return Unpacked(BinaryPrimitives.ReadUInt32LittleEndian(command[8..]));
            if (size == 0) break;
            at += (int)size;
        }
        return null;
    }

    private static Version Unpacked(uint version) => new((int)(version >> 16), (int)(version >> 8 & 0xFF));
}

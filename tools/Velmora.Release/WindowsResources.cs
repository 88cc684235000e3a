using System.Text;

namespace Velmora.Release;

/// <summary>
/// The compiled resources (.res) the Windows program carries: its icon, its manifest and its version. The compiler
/// builds them into the game's assembly and the SDK copies them onto Velmora.exe; written here rather than taken
/// from the compiler's own, which name the assembly (Velmora.dll) as the original file and leave the copyright empty.
/// </summary>
internal static class WindowsResources
{
    public const string Copyright = "Copyright (c) Velmora developers";

    private const ushort IconType = 3, IconGroupType = 14, VersionType = 16, ManifestType = 24;
    // The ids Windows looks for: the application's icon group, the manifest a program starts with, its one version block.
    private const ushort ApplicationIcon = 32512, ProgramManifest = 1, VersionInfo = 1;
    private const ushort EnglishUnitedStates = 0x0409, Unicode = 1200;

    /// <summary>The manifest: the game's name, no elevation, Windows 10 and 11, and DPI awareness per monitor.</summary>
    public static string Manifest(Version version) => $"""
        <?xml version="1.0" encoding="UTF-8" standalone="yes"?>
        <assembly xmlns="urn:schemas-microsoft-com:asm.v1" manifestVersion="1.0">
          <assemblyIdentity type="win32" name="Velmora" version="{version}" processorArchitecture="amd64" />
          <description>Velmora</description>
          <trustInfo xmlns="urn:schemas-microsoft-com:asm.v3">
            <security>
              <requestedPrivileges>
                <requestedExecutionLevel level="asInvoker" uiAccess="false" />
              </requestedPrivileges>
            </security>
          </trustInfo>
          <compatibility xmlns="urn:schemas-microsoft-com:compatibility.v1">
            <application>
              <supportedOS Id="{"{"}8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a{"}"}" />
            </application>
          </compatibility>
          <application xmlns="urn:schemas-microsoft-com:asm.v3">
            <windowsSettings>
              <dpiAware xmlns="http://schemas.microsoft.com/SMI/2005/WindowsSettings">true/pm</dpiAware>
              <dpiAwareness xmlns="http://schemas.microsoft.com/SMI/2016/WindowsSettings">PerMonitorV2, PerMonitor</dpiAwareness>
            </windowsSettings>
          </application>
        </assembly>
        """;

    /// <summary>The .res file: an empty first entry as the format begins, each icon image, their group, the manifest, the version.</summary>
    public static byte[] Build(string displayVersion, Version version, IReadOnlyList<(int Size, byte[] Png)> icons)
    {
        using var res = new MemoryStream();
        WriteResource(res, 0, 0, 0, []);
        for (int i = 0; i < icons.Count; i++) WriteResource(res, IconType, (ushort)(i + 1), EnglishUnitedStates, icons[i].Png);
        WriteResource(res, IconGroupType, ApplicationIcon, EnglishUnitedStates, IconGroup(icons));
        WriteResource(res, ManifestType, ProgramManifest, EnglishUnitedStates, Encoding.UTF8.GetBytes(Manifest(version)));
        WriteResource(res, VersionType, VersionInfo, EnglishUnitedStates, VersionBlock(displayVersion, version));
        return res.ToArray();
    }

    private static byte[] IconGroup(IReadOnlyList<(int Size, byte[] Png)> icons)
    {
        using var group = new MemoryStream();
        using var writer = new BinaryWriter(group);
        writer.Write((ushort)0);
        writer.Write((ushort)1);
        writer.Write((ushort)icons.Count);
        for (int i = 0; i < icons.Count; i++)
        {
            writer.Write((byte)(icons[i].Size % 256)); // width and height, 0 standing for 256
            writer.Write((byte)(icons[i].Size % 256));
            writer.Write((byte)0); // no palette
            writer.Write((byte)0);
            writer.Write((ushort)1); // planes
            writer.Write((ushort)32); // bits per pixel
            writer.Write(icons[i].Png.Length);
            writer.Write((ushort)(i + 1)); // the image's own resource
        }
        return group.ToArray();
    }

    // Each entry: the data's size, the header's, the type and name by number, then the data, each part on a 4-byte boundary.
    private static void WriteResource(Stream res, ushort type, ushort name, ushort language, byte[] data)
    {
        using var writer = new BinaryWriter(res, Encoding.Unicode, leaveOpen: true);
        writer.Write(data.Length);
        writer.Write(32); // the header's size, with type and name as numbers
        writer.Write((ushort)0xFFFF);
        writer.Write(type);
        writer.Write((ushort)0xFFFF);
        writer.Write(name);
        writer.Write(0); // data version
        writer.Write((ushort)(type == 0 ? 0 : 0x1030)); // moveable, pure, discardable
        writer.Write(language);
        writer.Write(0); // version
        writer.Write(0); // characteristics
        writer.Write(data);
        writer.Write(new byte[Padding(data.Length)]);
    }

    private static int Padding(long length) => (int)((4 - length % 4) % 4);

    private static byte[] VersionBlock(string displayVersion, Version version)
    {
        (string Key, string Value)[] strings =
        [
            ("CompanyName", "Velmora developers"),
            ("FileDescription", "Velmora"),
            ("FileVersion", displayVersion),
            ("InternalName", "Velmora"),
            ("LegalCopyright", Copyright),
            ("OriginalFilename", "Velmora.exe"),
            ("ProductName", "Velmora"),
            ("ProductVersion", displayVersion),
        ];
        var stringTable = Block("040904B0", [], isText: true, 0, [.. strings.Select(s => Block(s.Key, Encoding.Unicode.GetBytes(s.Value + "\0"), isText: true, s.Value.Length + 1, []))]);
        var translation = Block("Translation", BitConverter.GetBytes(EnglishUnitedStates | (Unicode << 16)), isText: false, 4, []);
        return Block("VS_VERSION_INFO", FixedFileInfo(version), isText: false, 52,
            [Block("StringFileInfo", [], isText: true, 0, [stringTable]), Block("VarFileInfo", [], isText: true, 0, [translation])]);
    }

    private static byte[] FixedFileInfo(Version version)
    {
        using var info = new MemoryStream();
        using var writer = new BinaryWriter(info);
        uint high = (uint)(Math.Max(version.Major, 0) << 16 | Math.Max(version.Minor, 0));
        uint low = (uint)(Math.Max(version.Build, 0) << 16 | Math.Max(version.Revision, 0));
        writer.Write(0xFEEF04BDu); // the block's signature
        writer.Write(0x00010000u); // its layout's version
        writer.Write(high);
        writer.Write(low);
        writer.Write(high);
        writer.Write(low);
        writer.Write(0x3Fu); // the flags that are meaningful
        writer.Write(0u); // none set: no debug, no prerelease
        writer.Write(0x00040004u); // for 32- and 64-bit Windows
        writer.Write(1u); // an application
        writer.Write(0u);
        writer.Write(0u);
        writer.Write(0u);
        return info.ToArray();
    }

    // A version block: its length, its value's length (in characters for text), whether the value is text, its key,
    // then its value and its children, each on a 4-byte boundary.
    private static byte[] Block(string key, byte[] value, bool isText, int valueLength, byte[][] children)
    {
        using var block = new MemoryStream();
        using var writer = new BinaryWriter(block);
        writer.Write((ushort)0);
        writer.Write((ushort)valueLength);
        writer.Write((ushort)(isText ? 1 : 0));
        writer.Write(Encoding.Unicode.GetBytes(key + "\0"));
        writer.Write(new byte[Padding(block.Length)]);
        writer.Write(value);
        foreach (byte[] child in children)
        {
            writer.Write(new byte[Padding(block.Length)]);
            writer.Write(child);
        }
        writer.Flush();
        byte[] bytes = block.ToArray();
        BitConverter.TryWriteBytes(bytes, (ushort)bytes.Length);
        return bytes;
    }
}

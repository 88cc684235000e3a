/*
 * Checks the release tool's icons, Windows resources and macOS version search at the level of raw
 * bytes. The PNG, ICNS and Windows tests walk their containers by the stored lengths and hand each
 * image to AssertIsIcon, which compares it with GameIcon.Draw. ReadVersionBlock calls itself to
 * gather the version texts. The macOS test goes the other way: MachO builds tiny program files for
 * MacBundle to read.
 */
using System.Buffers.Binary;
using System.Text;
using System.Xml.Linq;
using Velmora.Feel;
using Velmora.Release;

namespace Velmora.Tests.Desktop;

/// <summary>The files the release tool makes for each system's package, read back as each system reads them.</summary>
public sealed class ReleaseFilesTests : IDisposable
{
    private static readonly (byte R, byte G, byte B) Orange = (231, 111, 81), Box = (244, 230, 200);

    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-release-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(1024)]
    public void The_icon_keeps_its_design_at_every_size_with_smoothed_edges(int size)
    {
        byte[] pixels = GameIcon.Draw(size).Rgba;
        (byte R, byte G, byte B, byte A) At(float x, float y)
        {
            // Points are given on a 64-unit grid and scaled to the icon, four bytes a pixel. At
            // size 16, (32, 7) becomes column 8 of row 1, so pixel 24 and byte 96.
            int at = ((int)(y * size / 64) * size + (int)(x * size / 64)) * 4;
            return (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
        }

        Assert.Equal(0, At(0, 0).A);
        Assert.Equal((Orange.R, Orange.G, Orange.B, (byte)255), At(32, 7));
        Assert.Equal((Box.R, Box.G, Box.B, (byte)255), At(32, 29));
        // Partly transparent pixels are the sign of smoothed edges; a hard-edged icon would have
        // only 0 and 255.
        Assert.Contains(Enumerable.Range(0, size * size), pixel => pixels[pixel * 4 + 3] is > 0 and < 255);
    }

    [Fact]
    public void The_png_and_icns_files_hold_the_icon_at_each_of_their_sizes()
    {
        AssertIsIcon(IconFiles.Png(48), 48);

        byte[] icns = IconFiles.Icns();
        // The length after the four-byte signature covers the whole file with its 8-byte header,
        // and the entries start right after it.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            // An entry's length includes its own 8 bytes of type and length: the image is 8
            // shorter, and adding the full length reaches the next entry.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            sizes[type] = AssertIsIcon(icns.AsSpan(at + 8, length - 8).ToArray());
            at += length;
        }
        Assert.Equal(16, sizes["icp4"]);
        Assert.Equal(512, sizes["ic09"]);
        Assert.Equal(1024, sizes["ic10"]);
    }

    /// <summary>Decodes a PNG, checks it is the icon drawn at its size, and returns the size.</summary>
    private int AssertIsIcon(byte[] png, int? size = null)
    {
        // PngImage reads from a path, so each call overwrites this one file; the calls within a
        // test run one after another.
        string path = Path.Combine(_directory, "icon.png");
        File.WriteAllBytes(path, png);
        var image = PngImage.Read(path);
        Assert.Equal(image.Width, image.Height);
        if (size is { } expected) Assert.Equal(expected, image.Width);
        byte[] drawn = GameIcon.Draw(image.Width).Rgba;
        // Only the middle pixel's colour is compared. For 48 pixels its offset is (24 * 48 + 24) *
        // 4 = 4704.
        int middle = (image.Height / 2 * image.Width + image.Width / 2) * 4;
        Assert.Equal((drawn[middle], drawn[middle + 1], drawn[middle + 2]), image[image.Width / 2, image.Height / 2]);
        return image.Width;
    }

    [Fact]
    public void The_windows_resources_carry_the_icon_the_manifest_and_the_version_naming_velmora_exe()
    {
        var icons = IconFiles.WindowsImages();
        byte[] res = WindowsResources.Build("2.5.1-beta", new Version(2, 5, 1, 0), icons);

        var entries = new List<(ushort Type, ushort Name, byte[] Data)>();
        for (int at = 0; at < res.Length;)
        {
            // An entry opens with its data size and header size. The type and name are read at
            // fixed offsets 10 and 14, which holds only while both are numbers, each after a
            // two-byte marker, and not strings.
            int dataSize = BinaryPrimitives.ReadInt32LittleEndian(res.AsSpan(at)), headerSize = BinaryPrimitives.ReadInt32LittleEndian(res.AsSpan(at + 4));
            entries.Add((BinaryPrimitives.ReadUInt16LittleEndian(res.AsSpan(at + 10)), BinaryPrimitives.ReadUInt16LittleEndian(res.AsSpan(at + 14)),
                res.AsSpan(at + headerSize, dataSize).ToArray()));
            // Data is padded to four bytes, so 5 bytes take up 8. Without the rounding the next
            // header would be read from the padding.
            at += headerSize + (dataSize + 3) / 4 * 4;
        }

        // The icon group lists each size with the resource holding its image.
        var group = entries.Single(entry => entry.Type == 14).Data;
        // The group has a 6-byte header with the count at offset 4, then 14 bytes for each image.
        Assert.Equal(IconFiles.WindowsSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4)));
        for (int i = 0; i < IconFiles.WindowsSizes.Length; i++)
        {
            var member = group.AsSpan(6 + 14 * i);
            int size = IconFiles.WindowsSizes[i];
            // The width has a single byte, so 256 is stored as 0.
            Assert.Equal(size % 256, member[0]);
            ushort imageName = BinaryPrimitives.ReadUInt16LittleEndian(member[12..]);
            var image = entries.Single(entry => entry.Type == 3 && entry.Name == imageName).Data;
            // A member repeats its image's byte count at offset 8, which must agree with the
            // resource it names.
            Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(member[8..]), image.Length);
            AssertIsIcon(image, size);
        }
        var manifest = XDocument.Parse(Encoding.UTF8.GetString(entries.Single(entry => entry.Type == 24 && entry.Name == 1).Data));
        Assert.Equal("PerMonitorV2, PerMonitor", manifest.Descendants().Single(element => element.Name.LocalName == "dpiAwareness").Value);
        Assert.Equal("Velmora", manifest.Descendants().Single(element => element.Name.LocalName == "assemblyIdentity").Attribute("name")!.Value);

        var version = entries.Single(entry => entry.Type == 16).Data;
        var strings = new Dictionary<string, string>();
        ReadVersionBlock(version, 0, strings);
        Assert.Equal("Velmora.exe", strings["OriginalFilename"]);
        Assert.Equal("2.5.1-beta", strings["ProductVersion"]);
        Assert.StartsWith("Copyright", strings["LegalCopyright"]);
        // The fixed part: its signature, then the file's version as major.minor and build.revision.
        int fixedPart = (6 + Encoding.Unicode.GetByteCount("VS_VERSION_INFO\0") + 3) / 4 * 4;
        // The block's 6-byte header and its 32-byte key end at 38, and alignment puts the fixed
        // part at 40.
        Assert.Equal(0xFEEF04BDu, BinaryPrimitives.ReadUInt32LittleEndian(version.AsSpan(fixedPart)));
        // Each number packs two parts, the first in the high 16 bits: 2.5 is 2 << 16 | 5, and
        // build 1 with revision 0 is 1 << 16.
        Assert.Equal((2u << 16 | 5u, 1u << 16), (BinaryPrimitives.ReadUInt32LittleEndian(version.AsSpan(fixedPart + 8)), BinaryPrimitives.ReadUInt32LittleEndian(version.AsSpan(fixedPart + 12))));
    }

    /// <summary>Walks a version block and its children as Windows does, by their lengths, gathering the text values.</summary>
    private static int ReadVersionBlock(byte[] data, int at, Dictionary<string, string> strings)
    {
        // The value's length counts characters for text but bytes for binary data, hence the
        // doubling below.
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at)), valueLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 2));
        bool isText = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 4)) == 1;
        int keyEnd = at + 6;
        while (BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(keyEnd)) != 0) keyEnd += 2;
        string key = Encoding.Unicode.GetString(data, at + 6, keyEnd - at - 6);
        int value = Aligned(keyEnd + 2), valueBytes = isText ? valueLength * 2 : valueLength;
        // The last two bytes are the closing zero character, which would otherwise stay in the
        // string and fail the comparisons.
        if (isText && valueLength > 0) strings[key] = Encoding.Unicode.GetString(data, value, valueBytes - 2);
        // The step does the work: it reads a child, and aligning past the returned length finds
        // the next, as that length leaves out the padding between blocks.
        for (int child = Aligned(value + valueBytes); child < at + length; child = Aligned(child + ReadVersionBlock(data, child, strings))) { }
        Assert.True(at + length <= data.Length, $"the block {key} runs past its data");
        return length;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 gives 8, and 8 stays 8.
    /// </summary>
    private static int Aligned(int offset) => (offset + 3) / 4 * 4;

    [Fact]
    public void A_bundle_needs_the_newest_macos_any_of_its_programs_needs()
    {
        File.WriteAllBytes(Path.Combine(_directory, "libold.dylib"), MachO(minimum: 12 << 16));
        Directory.CreateDirectory(Path.Combine(_directory, "lib"));
        // The newer library, needing 15.2 against 12.0, lies in a subfolder, so the search has to
        // go down the tree to find it.
        File.WriteAllBytes(Path.Combine(_directory, "lib", "libnew.dylib"), MachO(minimum: 15 << 16 | 2 << 8));
        File.WriteAllText(Path.Combine(_directory, "notes.txt"), "not a program");

        Assert.Equal(new Version(15, 2), MacBundle.MinimumSystem(_directory));
        Assert.Null(MacBundle.MinimumSystemOf(Path.Combine(_directory, "notes.txt")));
        // A folder with no program in it is an error, not a bundle without a minimum.
        Assert.Throws<InvalidDataException>(() => MacBundle.MinimumSystem(Directory.CreateDirectory(Path.Combine(_directory, "empty")).FullName));
    }

    /// <summary>A 64-bit Mach-O header with one other load command, then the build version naming the minimum macOS.</summary>
    private static byte[] MachO(uint minimum)
    {
        // A 32-byte header, a 16-byte command and the 24-byte build version, which therefore
        // starts at offset 48.
        var file = new byte[32 + 16 + 24];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0xFEEDFACF);
        // The header gives the number of load commands, then their total size in bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), 16 + 24);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(32), 0x1B); // an identifier, of no interest here
        // The command's own size is what leads a reader on to the next command.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(36), 16);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(48), 0x32);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(52), 24);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(56), 1); // macOS
        // The version is packed with the major number above bit 16 and the minor in the next eight
        // bits, so 15 << 16 | 2 << 8 is 15.2.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(60), minimum);
        return file;
    }
}

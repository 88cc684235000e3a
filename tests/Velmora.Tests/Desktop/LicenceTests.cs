/*
 * Checks that a published folder carries the licence notices for what it holds from others. One
 * test asks MSBuild for the list of files a publish would copy, maps each to the notices it needs
 * by package, asset type and path, and looks for those notices in the same list. The other two
 * read binaries directly: the symbol table of the native raylib library shows which bundled
 * libraries were compiled in, and the name table of the font gives the licence text it carries,
 * each compared with the notice file kept for it. The parsers work on plain bytes, so neither the
 * library nor the font is loaded.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Velmora.Tests.Desktop;

/// <summary>What a published folder carries from others, each with the notices its licence asks to ship beside it.</summary>
public sealed class LicenceTests
{
    /// <summary>
    /// Path of the host's project file, read from metadata stamped on this test assembly. Single
    /// throws while the static fields are being set if the key is missing or present twice.
    /// </summary>
    private static readonly string HostProject = typeof(LicenceTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(attribute => attribute.Key == "VelmoraHostProject").Value!;

    /// <summary>
    /// Notice names are paths relative to the published folder with forward slashes, since they are
    /// looked up as they stand among the listed paths.
    /// </summary>
    private const string Ours = "LICENSE.txt";
    private static readonly string[] DotNet = ["LICENSE-dotnet.txt", "THIRD-PARTY-NOTICES.dotnet.txt"];

    /// <summary>The notices a shipped file needs, by the package it comes from (or, for a file of the game's own build, its path); null for a file no rule knows.</summary>
    private static string[]? NoticesFor(string package, string assetType, string path) => package switch
    {
        "Jitter2" => ["LICENSE-Jitter2.txt", "THIRD-PARTY-NOTICES.Jitter2.txt"],
        "Raylib-cs" when assetType == "native" => ["LICENSE-raylib.txt", "THIRD-PARTY-NOTICES.raylib.txt"],
        "Raylib-cs" => ["LICENSE-Raylib-cs.txt"],
        _ when package.StartsWith("Microsoft.NETCore.App.Runtime.", StringComparison.Ordinal) => DotNet,
        // A library of the .NET runtime's own, under its licence, its package carrying the same notices as the runtime's.
        "System.IO.Hashing" => DotNet,
        "" when path.StartsWith("Fonts/DejaVu", StringComparison.Ordinal) => ["Fonts/LICENSE-DejaVu.txt"],
        // The program file is the runtime's launcher with the game's name.
        "" when path is "Velmora" or "Velmora.exe" => DotNet,
        "" when path.StartsWith("Velmora.", StringComparison.Ordinal) || path.StartsWith("content/", StringComparison.Ordinal) => [Ours],
        "" when IsNotice(path) => [],
        _ => null,
    };

    /// <summary>
    /// Goes by the file name alone, so a notice in a subfolder counts too:
    /// "Fonts/LICENSE-DejaVu.txt" misses the "Fonts/DejaVu" rule, ends here and needs no notice of
    /// its own.
    /// </summary>
    private static bool IsNotice(string path) =>
        Path.GetFileName(path).StartsWith("LICENSE", StringComparison.Ordinal) || Path.GetFileName(path).StartsWith("THIRD-PARTY-NOTICES.", StringComparison.Ordinal);

    /// <summary>
    /// A file fails in two ways: no rule knows it (null), or a notice its rule names is not in the
    /// listing. An empty array is a known file that needs nothing, so a new dependency fails until
    /// it is given a rule.
    /// </summary>
    [Theory]
    [InlineData("linux-x64", true)]
    [InlineData("win-x64", true)]
    [InlineData("osx-arm64", true)]
    [InlineData("linux-x64", false)]
    public void Every_file_a_release_carries_is_the_games_own_or_has_its_notices_beside_it(string profile, bool selfContained)
    {
        var files = PublishedFiles(profile, selfContained);
        var paths = files.Select(file => file.Path).ToHashSet();

        // Problems are gathered and asserted once, so a failing run names all of them together.
        var problems = new List<string>();
        foreach (var (path, package, assetType) in files)
        {
            if (NoticesFor(package, assetType, path) is not { } notices)
                problems.Add($"{path} (from {(package.Length > 0 ? package : "the build")}): no notice is known for it");
            else
                problems.AddRange(notices.Where(notice => !paths.Contains(notice)).Select(notice => $"{path}: {notice} is not shipped"));
        }
        Assert.Empty(problems.Distinct());
        // The listing is the whole folder: the native library is in it, and the runtime when it is carried.
        Assert.Contains(files, file => file.Package == "Raylib-cs" && file.AssetType == "native");
        // The core library is listed only when the runtime is carried, which shows that the
        // selfContained switch reached the build.
        Assert.Equal(selfContained, files.Any(file => file.Path == "System.Private.CoreLib.dll"));
    }

    // The single-file libraries raylib can be built with, known by the prefix of their functions' names.
    private static readonly (string Prefix, string Library)[] BundledLibraries =
    [
        ("ma_", "miniaudio"), ("drwav_", "dr_wav"), ("drmp3_", "dr_mp3"), ("drflac_", "dr_flac"), ("stbi_", "stb_image"),
        ("stbiw_", "stb_image_write"), ("stbir_", "stb_image_resize2"), ("stbtt_", "stb_truetype"), ("stbrp_", "stb_rect_pack"),
        ("stb_vorbis_", "stb_vorbis"), ("stb_perlin_", "stb_perlin"), ("cgltf_", "cgltf"), ("jsmn_", "jsmn"), ("tinyobj_", "tinyobj_loader_c"),
        ("m3d_", "m3d"), ("Vox_", "vox_loader"), ("par_shapes_", "par_shapes"), ("qoi_", "qoi"), ("qoa_", "qoa"), ("msf_gif_", "msf_gif"),
        ("sinfl_", "sinfl"), ("sdefl_", "sdefl"), ("jar_xm_", "jar_xm"), ("jar_mod_", "jar_mod"), ("glad_", "glad"),
    ];

    /// <summary>
    /// A library counts as compiled in when at least one symbol starts with its prefix. The
    /// underscore keeps near names apart: "stbiw_write_png" matches "stbiw_" but not "stbi_".
    /// </summary>
    [Fact]
    public void The_raylib_notices_name_every_single_file_library_compiled_into_the_native_library()
    {
        string native = Path.Combine(Path.GetDirectoryName(HostProcess.HostAssembly)!, "runtimes", "linux-x64", "native", "libraylib.so");
        var symbols = ElfSymbols(File.ReadAllBytes(native));
        string notices = File.ReadAllText(Path.Combine(Path.GetDirectoryName(HostProcess.HostAssembly)!, "THIRD-PARTY-NOTICES.raylib.txt"));

        var carried = BundledLibraries.Where(library => symbols.Any(symbol => symbol.StartsWith(library.Prefix, StringComparison.Ordinal))).ToList();

        // Guards the next assertion, which would pass on an empty list if the symbols were read
        // wrongly.
        Assert.Contains(carried, library => library.Library == "miniaudio");
        Assert.Empty(carried.Where(library => !notices.Contains(library.Library, StringComparison.Ordinal)).Select(library => library.Library));
    }

    /// <summary>The names in a 64-bit little-endian ELF file's symbol table (its full one, else the dynamic one).</summary>
    private static List<string> ElfSymbols(byte[] elf)
    {
        const int FullTable = 2, DynamicTable = 11;
        // The ELF header holds the section table's offset at 0x28, the size of one section header
        // at 0x3A and their number at 0x3C.
        long sections = BinaryPrimitives.ReadInt64LittleEndian(elf.AsSpan(0x28));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A)), count = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        Span<byte> Section(int index) => elf.AsSpan((int)(sections + (long)index * sectionSize), sectionSize);
        var tables = Enumerable.Range(0, count).Where(index => BinaryPrimitives.ReadUInt32LittleEndian(Section(index)[4..]) == FullTable).ToList();
        // A stripped library has lost its full table but keeps the dynamic one, which the loader
        // needs.
        if (tables.Count == 0) tables = [.. Enumerable.Range(0, count).Where(index => BinaryPrimitives.ReadUInt32LittleEndian(Section(index)[4..]) == DynamicTable)];
        var names = new List<string>();
        foreach (int table in tables)
        {
            var header = Section(table);
            long offset = BinaryPrimitives.ReadInt64LittleEndian(header[0x18..]), size = BinaryPrimitives.ReadInt64LittleEndian(header[0x20..]);
            // The field at 0x28 of a symbol table's header is the index of the section with its
            // names; that section's own file offset is again at 0x18.
            long strings = BinaryPrimitives.ReadInt64LittleEndian(Section((int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]))[0x18..]);
            // A 64-bit symbol entry takes 24 bytes and starts with the 4-byte offset of its name
            // within the string section; the name runs to the next zero byte.
            for (long symbol = offset; symbol < offset + size; symbol += 24)
            {
                int name = (int)(strings + BinaryPrimitives.ReadUInt32LittleEndian(elf.AsSpan((int)symbol)));
                names.Add(Encoding.ASCII.GetString(elf, name, Array.IndexOf(elf, (byte)0, name) - name));
            }
        }
        return names;
    }

    /// <summary>
    /// The shipped text may hold more than the font's, but must contain the font's licence as one
    /// unbroken run of words.
    /// </summary>
    [Fact]
    public void The_fonts_licence_is_the_one_the_font_carries_whole_with_its_arev_part()
    {
        string fonts = Path.Combine(Path.GetDirectoryName(HostProject)!, "Fonts");
        string carried = FontLicence(File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));

        string shipped = File.ReadAllText(Path.Combine(fonts, "LICENSE-DejaVu.txt"));

        Assert.Contains("Arev Fonts Copyright", carried);
        Assert.Contains(Words(carried), Words(shipped));
    }

    /// <summary>
    /// Joins the words with single spaces, so line wrapping and line endings make no difference to
    /// the comparison.
    /// </summary>
    private static string Words(string text) => string.Join(' ', text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The licence text a TrueType font carries in its name table (name 13, in the Windows English record).</summary>
    private static string FontLicence(byte[] font)
    {
        // TrueType numbers are big-endian. The table count is at 4, and 16-byte entries follow
        // from 12, so entry 2 starts at 44; each has its tag first and its table's offset at 8.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int table = 0; table < tables; table++)
        {
            var entry = font.AsSpan(12 + 16 * table);
            if (Encoding.ASCII.GetString(entry[..4]) != "name") continue;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(start + 2)), strings = start + BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(start + 4));
            for (int record = 0; record < count; record++)
            {
                /// <summary>
                /// Name records are 12 bytes each after a 6-byte header, made of six 16-bit fields:
                /// platform, encoding, language, name, length and offset. Record 2 starts 30 bytes
                /// into the table, and its text is at its offset from the string area.
                /// </summary>
                int fields = start + 6 + 12 * record;
                ushort Field(int index) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(fields + 2 * index));
                if (Field(0) == 3 && Field(2) == 0x409 && Field(3) == 13)
                    return Encoding.BigEndianUnicode.GetString(font, strings + Field(5), Field(4));
            }
        }
        throw new InvalidDataException("the font carries no licence text");
    }

    /// <summary>What a publish with the profile copies into the folder, as the build lists it, without building.</summary>
    /// <param name="selfContained">False for a folder that runs on an installed .NET instead of carrying one.</param>
    private static List<(string Path, string Package, string AssetType)> PublishedFiles(string profile, bool selfContained)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for its children, so the listing uses the
        // same dotnet as the test run; otherwise the one on the path is taken.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A property given on the command line overrides the profile's own value, which lets one
        // profile be listed both with and without the runtime. Without node reuse, no build
        // process lingers afterwards.
        foreach (string argument in new[] { "msbuild", HostProject, $"-p:PublishProfile={profile}", "-t:ComputeResolvedFilesToPublishList", "-getItem:ResolvedFileToPublish", "-nologo", "-nodeReuse:false", $"-p:SelfContained={selfContained}" })
            start.ArgumentList.Add(argument);
        using var msbuild = Process.Start(start)!;
        // Standard error is drained while standard output is read: a full pipe on either would
        // block msbuild, and this test with it.
        var error = msbuild.StandardError.ReadToEndAsync();
        string output = msbuild.StandardOutput.ReadToEnd();
        msbuild.WaitForExit();
        Assert.True(msbuild.ExitCode == 0, $"listing the {profile} publish failed: {output}{error.Result}");
        using var listing = JsonDocument.Parse(output);
        // Metadata an item lacks becomes an empty string, which is how NoticesFor recognises files
        // of the game's own build. Backslashes become slashes so that paths match the rules on any
        // system.
        return [.. listing.RootElement.GetProperty("Items").GetProperty("ResolvedFileToPublish").EnumerateArray().Select(item => (
            item.GetProperty("RelativePath").GetString()!.Replace('\\', '/'),
            item.TryGetProperty("NuGetPackageId", out var package) ? package.GetString()! : "",
            item.TryGetProperty("AssetType", out var assetType) ? assetType.GetString()! : ""))];
    }
}

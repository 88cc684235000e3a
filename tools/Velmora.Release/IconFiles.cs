using System.Buffers.Binary;
using System.Text;
using Velmora.Feel;

namespace Velmora.Release;

/// <summary>The game's icon as each system's icon files, every size a PNG drawn afresh at that size.</summary>
internal static class IconFiles
{
    /// <summary>The sizes a Linux desktop looks for in its icon theme.</summary>
    public static readonly int[] LinuxSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes Windows shows an executable's icon at, from a list's small icons to the largest tiles.</summary>
    public static readonly int[] WindowsSizes = [16, 20, 24, 32, 40, 48, 64, 256];

    // The types of a macOS icon file for each size in pixels, the doubled ones for Retina screens.
    private static readonly (string Type, int Size)[] MacTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    public static byte[] Png(int size) => PngFile.Encode(GameIcon.Draw(size).Rgba, size, size);

    /// <summary>The images of the Windows program's icon: each size's PNG, in the order the sizes are given.</summary>
    public static IReadOnlyList<(int Size, byte[] Png)> WindowsImages() => [.. WindowsSizes.Select(size => (size, Png(size)))];

    /// <summary>A macOS .icns file: its length, then a typed, sized block for each image.</summary>
    public static byte[] Icns()
    {
        var pngs = MacTypes.Select(type => type.Size).Distinct().ToDictionary(size => size, Png);
        var blocks = MacTypes.Select(type => (type.Type, Png: pngs[type.Size])).ToList();
        var icns = new byte[8 + blocks.Sum(block => 8 + block.Png.Length)];
        Encoding.ASCII.GetBytes("icns", icns);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), icns.Length);
        int at = 8;
        foreach (var (type, png) in blocks)
        {
            Encoding.ASCII.GetBytes(type, icns.AsSpan(at));
            BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(icns, at + 8);
            at += 8 + png.Length;
        }
        return icns;
    }
}

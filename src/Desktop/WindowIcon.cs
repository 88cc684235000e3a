using Raylib_cs;
using Velmora.Platform.Hosting;

namespace Velmora.Desktop;

/// <summary>The window's icon, as the game draws it.</summary>
internal static class WindowIcon
{
    public static unsafe void Apply(AppIcon icon)
    {
        fixed (byte* pixels = icon.Rgba)
        {
            // The window library copies the pixels.
            Raylib.SetWindowIcon(new Image { Data = pixels, Width = icon.Size, Height = icon.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}

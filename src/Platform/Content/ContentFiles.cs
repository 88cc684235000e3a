using Velmora.Platform.Storage;

namespace Velmora.Platform.Content;

/// <summary>Reads a content file's bytes with the checks every content file gets.</summary>
internal static class ContentFiles
{
    /// <summary>
    /// The bytes of <paramref name="file"/> (relative to <paramref name="contentRoot"/>): only a regular file, never waiting
    /// on a FIFO or reading a device, a link followed only to a file inside the content folder, and at most
    /// <see cref="ContentLimits.MaxFileBytes"/>.
    /// </summary>
    /// <param name="referrer">Where the file is referenced, where a missing one is reported; null when it is read directly.</param>
    /// <exception cref="ContentException">The file is missing, unreadable, not a regular file inside the folder, or too large.</exception>
    public static byte[] Read(string contentRoot, string file, ContentSite? referrer, string kind)
    {
        // A missing or unreadable template is reported where it is referenced: that is usually where the typo is.
        var readErrorSite = referrer ?? new ContentSite(file, "");
        string about = referrer is null ? "" : $"{kind} '{file}': ";
        byte[]? bytes;
        try
        {
            // Only a regular file, never waiting on a FIFO; a link is followed only to a file inside the content folder.
            string path = Path.Combine(contentRoot, file);
            if (!RegularFile.ResolvesInside(path, contentRoot)) throw readErrorSite.Error($"{about}the file links to outside the content folder");
            using var stream = RegularFile.OpenRead(path);
            bytes = ReadAtMost(stream, ContentLimits.MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw readErrorSite.Error($"{about}file not found", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw readErrorSite.Error($"{about}cannot read the file ({e.Message})", e);
        }
        return bytes ?? throw TooLarge(file);
    }

    public static ContentException TooLarge(string file) =>
        new(file, "", $"the file is larger than {ContentLimits.MaxFileBytes} bytes, the most a content file may hold");

    /// <summary>The whole stream, or null when it holds more than <paramref name="limit"/> bytes; never reads past the limit.</summary>
    private static byte[]? ReadAtMost(Stream stream, int limit)
    {
        using var bytes = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1L - bytes.Length))) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > limit) return null;
        }
        return bytes.ToArray();
    }
}

using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>File names in content: relative to the content root, '/' between folders, never leaving the root.</summary>
internal static class ContentPath
{
    /// <summary>The path with empty and "." segments dropped, so each file has one spelling in the template cache.</summary>
    public static string Normalise(string path, ContentSite site)
    {
        if (path.Any(char.IsControl)) throw site.Error($"content path '{JsonEncodedText.Encode(path)}' holds a control character");
        if (path.Contains('\\')) throw site.Error($"content path '{path}' must use '/' between folders, not '\\'");
        if (path.Contains(':')) throw site.Error($"content path '{path}' must be relative to the content folder, not start with a drive");
        if (path.StartsWith('/')) throw site.Error($"content path '{path}' must be relative to the content folder, not absolute");
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(segment => segment != ".").ToArray();
        if (segments.Contains("..")) throw site.Error($"content path '{path}' must stay inside the content folder ('..' is not allowed)");
        if (segments.Length == 0) throw site.Error("content path is empty");
        return string.Join('/', segments);
    }
}

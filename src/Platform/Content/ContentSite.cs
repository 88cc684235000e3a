namespace Velmora.Platform.Content;

/// <summary>A place in the content: a file and a JSON path inside it.</summary>
internal readonly record struct ContentSite(string File, string Location)
{
    public ContentException Error(string problem, Exception? innerException = null) =>
        new(File, Location, problem, innerException);
}

namespace Velmora.Platform.Content;

/// <summary>
/// Content that cannot be loaded. <see cref="File"/> is relative to the content root and
/// <see cref="Location"/> is the JSON path of the offending value (empty when the whole file is at fault).
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string location, string problem, Exception? innerException = null)
        : base(location.Length == 0 ? $"{file}: {problem}" : $"{file}: {location}: {problem}", innerException)
    {
        File = file;
        Location = location;
        Problem = problem;
    }

    public string File { get; }

    public string Location { get; }

    /// <summary>What is wrong, without the file and location.</summary>
    public string Problem { get; }
}

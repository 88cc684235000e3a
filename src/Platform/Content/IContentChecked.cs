namespace Velmora.Platform.Content;

/// <summary>
/// A component whose fields must agree with each other in ways a range cannot say (parts that must fit
/// in a whole, text that must parse). The loader asks once every field of the file is set, and refuses
/// the content with the component's place in the file.
/// </summary>
public interface IContentChecked
{
    /// <summary>What is wrong with the component's fields, or null when nothing is.</summary>
    string? FindContentProblem();
}

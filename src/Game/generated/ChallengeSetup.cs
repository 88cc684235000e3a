namespace Velmora.Levels.Generated;

/// <summary>
/// What the daily and endless play take from outside the scene: the content folder the generated levels' pieces come
/// from, the records kept beside the progress, the clock, and the rule that proves a level fair before it is offered.
/// </summary>
public sealed class ChallengeSetup(string contentDirectory, ChallengeRecords records)
{
    public string ContentDirectory { get; } = contentDirectory;

    public ChallengeRecords Records { get; } = records;

    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Whether a level played at an index is fair to offer; by default the autoplay's rule, on every core.</summary>
    public Func<GeneratedLevel, int, bool> IsFair { get; set; } = (level, index) => Fairness.IsFair(level, index, contentDirectory);
}

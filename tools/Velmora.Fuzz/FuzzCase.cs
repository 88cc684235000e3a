namespace Velmora.Fuzz;

/// <summary>One case of a mode: what it is, shown when it fails, and how to run it in an empty folder of its own.</summary>
internal sealed record FuzzCase(string What, Func<string, Verdict> Run);

/// <summary>
/// What a case showed besides a crash or a hang: which way it went (a mode's own enum, counted in the figures),
/// whether files went missing, and any wrong result.
/// </summary>
internal readonly record struct Verdict(Enum Outcome, bool FilesDeleted, string? WrongResult);

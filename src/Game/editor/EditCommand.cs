using System.Numerics;
using Velmora.Levels;

namespace Velmora.Editor;

/// <summary>
/// One editing action on a level. Every change the editor makes is one of these, run through
/// <see cref="LevelEditing.Do"/>, so it can be undone and redone, and a test can build a level with them.
/// </summary>
public abstract record EditCommand
{
    /// <summary>Changes the draft; returns the pieces to select afterwards, or null to keep the selection.</summary>
    /// <exception cref="EditRefusedException">The change would break the level; the caller puts the draft back.</exception>
    internal abstract IReadOnlyList<string>? Apply(LevelDraft draft);
}

/// <summary>Places a new piece of the palette's kind <paramref name="Kind"/> with its main part at <paramref name="At"/>.</summary>
public sealed record PlacePiece(string Kind, Vector3 At) : EditCommand
{
    internal override IReadOnlyList<string> Apply(LevelDraft draft) => [draft.AddPiece(draft.KindNamed(Kind), At)];
}

public sealed record MovePieces(IReadOnlyList<string> Names, Vector3 By) : EditCommand
{
    internal override IReadOnlyList<string>? Apply(LevelDraft draft)
    {
        foreach (var name in Names) draft.MovePiece(name, By);
        return null;
    }
}

/// <summary>Turns each piece about the up axis through its own main part.</summary>
public sealed record TurnPieces(IReadOnlyList<string> Names, float Degrees) : EditCommand
{
    internal override IReadOnlyList<string>? Apply(LevelDraft draft)
    {
        foreach (var name in Names) draft.TurnPiece(name, Degrees);
        return null;
    }
}

public sealed record DeletePieces(IReadOnlyList<string> Names) : EditCommand
{
    internal override IReadOnlyList<string> Apply(LevelDraft draft)
    {
        foreach (var name in Names) draft.RemovePiece(name);
        return [];
    }
}

/// <summary>Adds a copy of each piece, moved by <paramref name="By"/>; the copies are selected.</summary>
public sealed record CopyPieces(IReadOnlyList<string> Names, Vector3 By) : EditCommand
{
    internal override IReadOnlyList<string> Apply(LevelDraft draft) => Names.Select(name => draft.CopyPiece(name, By)).ToArray();
}

/// <summary>Moves one part of a piece alone to <paramref name="To"/>: a mover's waypoint, a circler's centre, a gate's button.</summary>
public sealed record MoveHandle(string Name, int Part, Vector3 To) : EditCommand
{
    internal override IReadOnlyList<string>? Apply(LevelDraft draft)
    {
        draft.MovePart(Name, Part, To);
        return null;
    }
}

/// <summary>Sets a designer number of the pieces' main parts, such as what a hit costs (<c>_pizzaCount</c>) or a mover's <c>_moveTime</c>.</summary>
public sealed record SetPieceField(IReadOnlyList<string> Names, string Field, float Value) : EditCommand
{
    internal override IReadOnlyList<string>? Apply(LevelDraft draft)
    {
        foreach (var name in Names) draft.SetPieceField(name, Field, Value);
        return null;
    }
}

public sealed record SetEnding(EndingKind Kind) : EditCommand
{
    internal override IReadOnlyList<string> Apply(LevelDraft draft)
    {
        draft.ReplaceEnding(Kind);
        return [];
    }
}

public sealed record SetEndingTime(float Seconds) : EditCommand
{
    internal override IReadOnlyList<string>? Apply(LevelDraft draft)
    {
        draft.SetEndingTime(Seconds);
        return null;
    }
}

/// <summary>Sets how much each reward zone of a simple ending multiplies by over the one before.</summary>
public sealed record SetZoneStep(float Step) : EditCommand
{
    internal override IReadOnlyList<string>? Apply(LevelDraft draft)
    {
        draft.SetZoneStep(Step);
        return null;
    }
}

public sealed record SetTarget(int Target) : EditCommand
{
    internal override IReadOnlyList<string>? Apply(LevelDraft draft)
    {
        draft.SetTarget(Target);
        return null;
    }
}

public sealed record SetTheme(LevelTheme Theme) : EditCommand
{
    internal override IReadOnlyList<string>? Apply(LevelDraft draft)
    {
        draft.SetTheme(Theme);
        return null;
    }
}

/// <summary>Moves the finish (and the ending behind it) to <paramref name="Length"/> units ahead of the spawn point.</summary>
public sealed record SetLength(float Length) : EditCommand
{
    internal override IReadOnlyList<string>? Apply(LevelDraft draft)
    {
        draft.SetLength(Length);
        return null;
    }
}

using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmora.Editor;

/// <summary>
/// A level in the making: the draft, the commands done on it (to undo and redo), the pieces selected and the ones
/// copied. A refused command leaves everything as it was and says why.
/// </summary>
public sealed class LevelEditing(LevelDraft draft)
{
    /// <summary>Enough to undo a long session; the oldest step goes first.</summary>
    private const int MostUndoSteps = 500;

    private readonly LinkedList<Step> _done = new();
    private readonly Stack<Step> _undone = new();
    private readonly List<string> _selection = new();
    private readonly List<string> _copied = new();

    /// <summary>What a command changed: the level before and after it, and the selection before it.</summary>
    private sealed record Step(JsonObject Before, JsonObject After, string[] SelectionBefore);

    public LevelDraft Draft { get; } = draft;

    public IReadOnlyList<string> Selection => _selection;

    public bool CanUndo => _done.Count > 0;

    public bool CanRedo => _undone.Count > 0;

    /// <summary>The draft changed (a command, an undo or a redo); the view rebuilds the level.</summary>
    public event Action? Changed;

    /// <summary>Runs the command; returns null when done, or why it was refused (the level then stays as it was).</summary>
    public string? Do(EditCommand command)
    {
        var before = Draft.Snapshot();
        IReadOnlyList<string>? select;
        try
        {
            select = command.Apply(Draft);
        }
        catch (EditRefusedException refused)
        {
            Draft.Restore(before);
            return refused.Message;
        }
        _done.AddLast(new Step(before, Draft.Snapshot(), [.. _selection]));
        if (_done.Count > MostUndoSteps) _done.RemoveFirst();
        _undone.Clear();
        if (select is not null) Select(select);
        else KeepLiveSelection();
        Changed?.Invoke();
        return null;
    }

    public bool Undo()
    {
        if (_done.Last is not { Value: var step }) return false;
        _done.RemoveLast();
        _undone.Push(step);
        Draft.Restore(step.Before);
        Select(step.SelectionBefore);
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (!_undone.TryPop(out var step)) return false;
        _done.AddLast(step);
        Draft.Restore(step.After);
        KeepLiveSelection();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Selects these pieces alone (those that exist).</summary>
    public void Select(IEnumerable<string> names)
    {
        _selection.Clear();
        foreach (var name in names)
        {
            if (!_selection.Contains(name) && Draft.Find(name) is not null) _selection.Add(name);
        }
    }

    /// <summary>Keeps the selected pieces to paste later.</summary>
    public void CopySelection()
    {
        _copied.Clear();
        _copied.AddRange(_selection);
    }

    /// <summary>Pastes the copied pieces with the first of them at <paramref name="at"/> (its height kept); they become the selection.</summary>
    public string? Paste(Vector3 at)
    {
        var live = _copied.Where(name => Draft.Find(name) is not null).ToArray();
        if (live.Length == 0) return "nothing is copied: select pieces and copy them first";
        var first = Draft.Find(live[0])!.Position;
        return Do(new CopyPieces(live, new Vector3(at.X - first.X, 0f, at.Z - first.Z)));
    }

    /// <summary>Deletes the selection; pieces that cannot go (the boss) say so.</summary>
    public string? DeleteSelection() => _selection.Count == 0 ? null : Do(new DeletePieces([.. _selection]));

    private void KeepLiveSelection() => _selection.RemoveAll(name => Draft.Find(name) is null);
}

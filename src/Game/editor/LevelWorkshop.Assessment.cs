using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Editor;

/// <summary>
/// The checks the level being made gets while the designer works: a moment after each change the content checker
/// looks through it and the autoplay plays it at three skills, on other threads; what they find shows beside the view
/// (the problems with a mark at each object they name, the skills' win rates with a mark where runs were lost) as long
/// as the level is still the one they looked at.
/// </summary>
public sealed partial class LevelWorkshop
{
    /// <summary>The checks wait for the level to stay unchanged this long, so a burst of edits starts them once.</summary>
    private const float AssessAfterSeconds = 0.6f;
    private const float LostBucket = 5f;

    private float _assessIn = -1f;
    private string? _assessedText;
    private Task<IReadOnlyList<string>>? _checking;
    private Task<IReadOnlyList<SkillVerdict>>? _playing;
    // Counts the looks started; a look whose number is no longer the last stops playing.
    private int _assessment;
    private readonly List<Vector3> _problemPlaces = new();
    private readonly List<Vector3> _lostPlaces = new();
    private int _nextPlace;

    /// <summary>Whether the checker and the autoplay look at the level being made; tests of other things switch them off.</summary>
    public bool AssessesInBackground { get; set; } = true;

    /// <summary>The checker's problems with the level as it is now, once it has looked; null until then.</summary>
    public IReadOnlyList<string>? CheckedProblems { get; private set; }

    /// <summary>The autoplay's verdicts on the level as it is now, once its runs are in; null until then.</summary>
    public IReadOnlyList<SkillVerdict>? Verdicts { get; private set; }

    private void AssessLater()
    {
        CheckedProblems = null;
        Verdicts = null;
        _problemPlaces.Clear();
        _lostPlaces.Clear();
        ShowPlaces();
        Interlocked.Increment(ref _assessment);
        _assessIn = AssessesInBackground ? AssessAfterSeconds : -1f;
        if (_autoplayText is not null) _autoplayText.Value = AssessesInBackground ? "Autoplay: waiting for the level to settle" : "";
    }

    /// <summary>The checks in hand stop: the editor is left, for a run or for the menu.</summary>
    private void StopAssessment()
    {
        Interlocked.Increment(ref _assessment);
        _assessIn = -1f;
        _checking = null;
        _playing = null;
    }

    private void UpdateAssessment()
    {
        if (_editing is null) return;
        if (_assessIn >= 0f)
        {
            _assessIn -= World.UnscaledDeltaTime;
            if (_assessIn < 0f) StartAssessment();
        }
        string? current = null;
        if (_checking is { IsCompleted: true } checking)
        {
            _checking = null;
            if (checking.IsCompletedSuccessfully && _assessedText == (current ??= _editing.Draft.Save())) ShowChecked(checking.Result);
        }
        if (_playing is { IsCompleted: true } playing)
        {
            _playing = null;
            if (playing.IsCompletedSuccessfully && _assessedText == (current ?? _editing.Draft.Save())) ShowVerdicts(playing.Result);
        }
    }

    private void StartAssessment()
    {
        _assessedText = _editing!.Draft.Save();
        var json = Encoding.UTF8.GetBytes(_assessedText);
        string content = _contentDirectory;
        _checking = Task.Run(() => LevelAssessment.Check(json, content));
        int look = Interlocked.Increment(ref _assessment);
        _playing = Task.Run(() => LevelAssessment.Play(json, content, () => Volatile.Read(ref _assessment) == look));
        _autoplayText!.Value = string.Join("\n", Wrapped(Invariant($"Autoplay: playing {LevelAssessment.RunsPerSkill} runs at each of three skills...")));
    }

    private void ShowChecked(IReadOnlyList<string> problems)
    {
        CheckedProblems = problems;
        _problemPlaces.Clear();
        var draft = _editing!.Draft;
        foreach (var problem in problems)
        {
            // A problem names the objects at fault in quotes: a piece, or one of its parts.
            foreach (Match named in Regex.Matches(problem, "'([^']+)'"))
            {
                var place = draft.Pieces.SelectMany(piece => piece.Parts).FirstOrDefault(part => part.Name == named.Groups[1].Value);
                if (place.Name is not null) _problemPlaces.Add(place.Position);
            }
        }
        ShowProblems([.. problems]);
        ShowPlaces();
    }

    private void ShowVerdicts(IReadOnlyList<SkillVerdict> verdicts)
    {
        Verdicts = verdicts;
        float finish = _editing!.Draft.FinishPosition.Z;
        _lostPlaces.Clear();
        var lines = new List<string> { Invariant($"Autoplay, {LevelAssessment.RunsPerSkill} runs a skill:") };
        foreach (var verdict in verdicts)
        {
            lines.AddRange(Wrapped(Invariant($"{verdict.Skill}: {100 * verdict.Won / verdict.Runs}% won{LostWhere(verdict.LostAt, finish)}")));
            foreach (var z in verdict.LostAt.Where(z => z < finish - 0.5f)) _lostPlaces.Add(new Vector3(0f, 0f, z));
        }
        _autoplayText!.Value = string.Join("\n", lines);
        ShowPlaces();
    }

    /// <summary>"Go to next" shows while there is a marked place to go to: a problem's, or where a run was lost.</summary>
    private void ShowPlaces()
    {
        _nextPlace = 0;
        _goToNext?.GameObject.SetActive(_problemPlaces.Count + _lostPlaces.Count > 0);
    }

    /// <summary>Moves the view to the next marked place, the problems' first, then where runs were lost, and round again.</summary>
    private void GoToNextPlace()
    {
        var places = _problemPlaces.Concat(_lostPlaces).ToList();
        if (places.Count == 0) return;
        ViewZ = places[_nextPlace++ % places.Count].Z;
    }

    /// <summary>Where runs were lost, as "lost at z 30 (2), at the finish (3)": on the track to the nearest few units, or short of the target at the finish.</summary>
    private static string LostWhere(IReadOnlyList<float> lostAt, float finish)
    {
        if (lostAt.Count == 0) return "";
        var places = lostAt.GroupBy(z => z >= finish - 0.5f ? float.PositiveInfinity : MathF.Round(z / LostBucket) * LostBucket)
            .OrderBy(group => group.Key)
            .Select(group => float.IsPositiveInfinity(group.Key) ? $"at the finish ({group.Count()})" : Invariant($"z {group.Key:0} ({group.Count()})"));
        return ", lost " + string.Join(", ", places);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Audio;

/// <summary>
/// A music loop set in content: voices stepping together at a tempo. It joins the world's bank the first time its
/// <see cref="Id"/> is asked for, and in another key the first time <see cref="IdIn"/> asks for that key.
/// </summary>
public sealed partial class MusicLoop : Component, IContentChecked
{
    [SceneField, InRange(20, 400)] private float _beatsPerMinute = 120f;
    [SceneField, InRange(1, 16)] private int _stepsPerBeat = 2;
    [SceneField, NonEmpty] private List<MusicLoopVoice> _voices = new();
    private readonly Dictionary<int, MusicId> _ids = new();
    private MusicRecipe? _recipe;

    public MusicRecipe Recipe => _recipe ??=
        new MusicRecipe(_beatsPerMinute, _stepsPerBeat, _voices.ConvertAll(voice => voice.ToVoice()));

    public MusicId Id => IdIn(0);

    /// <summary>The loop moved by so many semitones, in the world's bank.</summary>
    /// <exception cref="ArgumentException">A note moved out of what its instrument can play.</exception>
    public MusicId IdIn(int semitones)
    {
        if (!_ids.TryGetValue(semitones, out var id))
        {
            id = World.Audio.AddMusic(semitones == 0 ? Recipe : Recipe.Transposed(semitones));
            _ids.Add(semitones, id);
        }
        return id;
    }

    public string? FindContentProblem()
    {
        try
        {
            _ = Recipe;
            return null;
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            return $"not a music loop that can be made: {e.Message}";
        }
    }
}

/// <summary>One voice of a <see cref="MusicLoop"/>: an instrument and its notes, written like "C4 . E4 G4 | C5 . . ." with "." for a rest and "|" between bars.</summary>
public sealed partial class MusicLoopVoice : Component, IContentChecked
{
    [SceneField(Required = true)] private SoundEffect _instrument;
    [SceneField(Required = true)] private string _notes = "";
    [SceneField, InRange(0, 1)] private float _volume = 1f;
    /// <summary>Whether the voice moves when the loop changes key; drums keep their sound.</summary>
    [SceneField] private bool _transposes = true;

    public MusicVoice ToVoice() => new(_instrument.Recipe, Notes.ParsePattern(_notes), _volume, _transposes);

    public string? FindContentProblem()
    {
        try
        {
            _ = ToVoice();
            return null;
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            return $"not a voice that can be played: {e.Message}";
        }
    }
}

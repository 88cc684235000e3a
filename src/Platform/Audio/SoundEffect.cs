using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Audio;

/// <summary>
/// A sound recipe set in content, so the sounds are tuned where the rest of the game is. It joins the
/// world's bank the first time its <see cref="Id"/> is asked for; as a music instrument it never does.
/// </summary>
public sealed partial class SoundEffect : Component, IContentChecked
{
    [SceneField] private Waveform _waveform = Waveform.Sine;
    [SceneField, InRange(SoundRecipe.LowestFrequency, SoundRecipe.HighestFrequency)] private float _frequency = 440f;
    [SceneField, InRange(SoundRecipe.LowestFrequency, SoundRecipe.HighestFrequency)] private float _endFrequency = 440f;
    [SceneField, InRange(0.001, SoundRecipe.LongestDuration)] private float _duration = 0.2f;
    [SceneField, InRange(0, SoundRecipe.LongestDuration)] private float _attack = 0.005f;
    [SceneField, InRange(0, SoundRecipe.LongestDuration)] private float _decay;
    [SceneField, InRange(0, 1)] private float _sustain = 1f;
    [SceneField, InRange(0, SoundRecipe.LongestDuration)] private float _release = 0.05f;
    [SceneField, InRange(0, 1)] private float _noise;
    [SceneField, InRange(SoundRecipe.LowestFrequency, SoundRecipe.HighestFrequency)] private float _noiseCutoff = SoundRecipe.HighestFrequency;
    /// <summary>Seconds the noise lasts, fading, from the start; 0 (or left out) keeps it the whole sound.</summary>
    [SceneField, InRange(0, SoundRecipe.LongestDuration)] private float _noiseLength;
    [SceneField, InRange(0, 1)] private float _volume = 1f;
    [SceneField, InRange(0.05, 20)] private float[] _steps = [];
    /// <summary>How far the music dips while this sound plays: 0 not at all, 0.5 to half its level.</summary>
    [SceneField, InRange(0, 1)] private float _musicDuck;
    private SoundRecipe? _recipe;
    private SoundId? _id;

    public SoundRecipe Recipe => _recipe ??=
        new SoundRecipe(_waveform, _frequency, _endFrequency, _duration, _attack, _decay, _sustain, _release, _noise, _volume, _steps, _noiseCutoff, _noiseLength > 0f ? _noiseLength : null);

    public SoundId Id => _id ??= World.Audio.AddSound(Recipe, _musicDuck);

    public string? FindContentProblem()
    {
        try
        {
            _ = Recipe;
            return null;
        }
        catch (ArgumentException e)
        {
            return $"not a sound that can be made: {e.Message}";
        }
    }
}

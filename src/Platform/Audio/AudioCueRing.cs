namespace Velmora.Platform.Audio;

/// <summary>A sound of the world's bank, by its place in it.</summary>
public readonly record struct SoundId(int Index);

/// <summary>A music loop of the world's bank, by its place in it.</summary>
public readonly record struct MusicId(int Index);

/// <summary>A request to play a sound once: <see cref="Pitch"/> 1 is as made, 2 an octave up; <see cref="Volume"/> 0 to 1.</summary>
public readonly record struct AudioCue(SoundId Sound, float Pitch, float Volume);

/// <summary>
/// The cues of a frame, in order, in a ring of fixed size: queuing never allocates. When a host drains
/// nothing (a headless run) or falls behind, the oldest cues give way to the newest.
/// </summary>
public sealed class AudioCueRing
{
    private readonly AudioCue[] _ring;
    private int _first;

    public AudioCueRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _ring = new AudioCue[capacity];
    }

    public int Count { get; private set; }

    /// <summary>Cues that gave way to newer ones since the world began.</summary>
    public long Dropped { get; private set; }

    public void Enqueue(AudioCue cue)
    {
        if (Count == _ring.Length)
        {
            _first = (_first + 1) % _ring.Length;
            Count--;
            Dropped++;
        }
        _ring[(_first + Count) % _ring.Length] = cue;
        Count++;
    }

    public bool TryDequeue(out AudioCue cue)
    {
        if (Count == 0)
        {
            cue = default;
            return false;
        }
        cue = _ring[_first];
        _first = (_first + 1) % _ring.Length;
        Count--;
        return true;
    }
}

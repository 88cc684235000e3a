namespace Velmora.Platform.Audio;

/// <summary>
/// The world's sound: the bank of recipes the game made, the cues it queues for this frame, the music it
/// wants playing, and the player's settings. A host with an audio device makes the bank into sounds,
/// drains the cues each frame and plays them; without one (or headless) the cues just give way to newer ones.
/// </summary>
public sealed class AudioSystem
{
    public const int CueCapacity = 64;

    /// <summary>The player's volume of the effects and of the music until they choose them: a little under full, so turning up is still possible.</summary>
    public const float DefaultVolume = 0.8f;

    private readonly List<SoundRecipe> _sounds = new();
    private readonly List<float> _musicDucks = new();
    private readonly List<MusicRecipe> _music = new();
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;
    private float _musicLevel = 1f;
    private float _pausedMusicLevel = 1f;
    private bool _muted;
    private bool _musicEnabled = true;

    public AudioCueRing Cues { get; } = new(CueCapacity);

    /// <summary>Every sound recipe, in the order added; a <see cref="SoundId"/> is a place here.</summary>
    public IReadOnlyList<SoundRecipe> Sounds => _sounds;

    public IReadOnlyList<MusicRecipe> Music => _music;

    /// <summary>The loop the game wants playing now, or none.</summary>
    public MusicId? CurrentMusic { get; private set; }

    /// <summary>Raised when the player's settings (volume, mute, music) change, to save them or show them.</summary>
    public event Action? SettingsChanged;

    /// <summary>The player's volume for the sound effects, 0 to 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 to 1, or not a number.</exception>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => SetVolume(ref _effectsVolume, value, nameof(EffectsVolume));
    }

    /// <summary>The player's volume for the music, 0 to 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 to 1, or not a number.</exception>
    public float MusicVolume
    {
        get => _musicVolume;
        set => SetVolume(ref _musicVolume, value, nameof(MusicVolume));
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            SettingsChanged?.Invoke();
        }
    }

    /// <summary>Whether the player wants the music; effects play either way.</summary>
    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            if (_musicEnabled == value) return;
            _musicEnabled = value;
            SettingsChanged?.Invoke();
        }
    }

    /// <summary>The game's own level for the music, 0 to 1 (lower while paused, say); not a player setting.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 to 1, or not a number.</exception>
    public float MusicLevel
    {
        get => _musicLevel;
        set
        {
            RequireLevel(value, nameof(MusicLevel));
            _musicLevel = value;
        }
    }

    /// <summary>The music level the game wants while it is paused, by its host or by a time scale of 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 to 1, or not a number.</exception>
    public float PausedMusicLevel
    {
        get => _pausedMusicLevel;
        set
        {
            RequireLevel(value, nameof(PausedMusicLevel));
            _pausedMusicLevel = value;
        }
    }

    /// <summary>What a host multiplies each cue's volume by.</summary>
    public float EffectsGain => _muted ? 0f : _effectsVolume;

    /// <summary>The volume a host plays the music at.</summary>
    public float MusicGain => _muted || !_musicEnabled ? 0f : _musicVolume * _musicLevel;

    /// <param name="musicDuck">How far the music dips while the sound plays: 0 not at all, 0.5 to half its level.</param>
    public SoundId AddSound(SoundRecipe recipe, float musicDuck = 0f)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        RequireLevel(musicDuck, nameof(musicDuck));
        _sounds.Add(recipe);
        _musicDucks.Add(musicDuck);
        return new SoundId(_sounds.Count - 1);
    }

    /// <summary>How far the music dips while the sound plays, as it was added.</summary>
    public float MusicDuck(SoundId sound) => _musicDucks[sound.Index];

    public MusicId AddMusic(MusicRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        _music.Add(recipe);
        return new MusicId(_music.Count - 1);
    }

    /// <summary>Queues the sound to play once this frame; never allocates.</summary>
    /// <param name="pitch">1 as made, 2 an octave up, 0.5 an octave down (from 0.125 to 8).</param>
    /// <param name="volume">0 to 1, before the player's volume.</param>
    public void Play(SoundId sound, float pitch = 1f, float volume = 1f)
    {
        if ((uint)sound.Index >= (uint)_sounds.Count) throw new ArgumentOutOfRangeException(nameof(sound), sound.Index, "no such sound in this world");
        if (!(pitch >= 0.125f && pitch <= 8f)) throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "must be from 0.125 to 8");
        RequireLevel(volume, nameof(volume));
        Cues.Enqueue(new AudioCue(sound, pitch, volume));
    }

    public void StartMusic(MusicId music)
    {
        if ((uint)music.Index >= (uint)_music.Count) throw new ArgumentOutOfRangeException(nameof(music), music.Index, "no such music in this world");
        CurrentMusic = music;
    }

    public void StopMusic() => CurrentMusic = null;

    private void SetVolume(ref float volume, float value, string name)
    {
        RequireLevel(value, name);
        if (volume == value) return;
        volume = value;
        SettingsChanged?.Invoke();
    }

    private static void RequireLevel(float value, string name)
    {
        if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(name, value, "must be from 0 to 1");
    }
}

namespace Velmora.Platform.Audio;

/// <summary>
/// The sounds and music loops of a world's bank made into samples ahead, in the bank's order, so that no frame
/// waits on them. The loops, half a minute each in every key, are kept as 16-bit samples: half the memory.
/// </summary>
public sealed record MadeSounds(IReadOnlyList<float[]> Sounds, IReadOnlyList<short[]> Music)
{
    public static MadeSounds Make(IEnumerable<SoundRecipe> sounds, IEnumerable<MusicRecipe> music) =>
        new([.. sounds.Select(sound => Synthesizer.Make(sound))], [.. music.Select(Synthesizer.Render)]);
}

/// <summary>
/// The game's whole mix, made into samples at <see cref="Synthesizer.SampleRate"/>: each frame's cues played
/// on a fixed set of voices, the music the game wants with fades between, the player's settings, and a
/// limiter on the master. A window sends what it makes to the audio device and a headless render writes it to
/// a file, so both play the same mix. Once the bank is made nothing allocates: a frame's cues and samples
/// cost no garbage.
/// </summary>
public sealed class Mixer
{
    /// <summary>The effects' share of the master before the player's volume; with <see cref="MusicBus"/>, it leaves the busiest moments of play under the limiter.</summary>
    public const float EffectsBus = 0.52f;

    public const float MusicBus = 0.36f;

    /// <summary>The highest the master goes, −1.5 dBFS: the limiter holds everything under it.</summary>
    public const float Ceiling = 0.84f;

    private const int VoiceCount = 32;
    private const int BlockSize = 256;

    // The same sound several times in a frame (three pizzas knocked off at once) would add up in phase into one
    // loud copy: each further copy starts a little later, a little off pitch and a little softer, and past a few
    // more add nothing that is heard, so they are merged.
    private const int MostCopiesPerFrame = 4;
    private const float CopyStaggerSeconds = 0.03f;
    private const float CopyDetuneCents = 18f;
    private const float CopyGain = 0.7f;

    private const float MusicFadeOutSeconds = 1.5f;
    private const float MusicFadeInSeconds = 1f;
    private const float DuckAttackSeconds = 0.02f;
    private const float DuckReleaseSeconds = 0.4f;
    private const float SettingSmoothingSeconds = 0.03f;

    // The limiter looks this many samples (1.5 ms) ahead, so it turns the master down smoothly before a peak
    // rather than clipping it.
    private const int LookAhead = 64;
    private const float LimiterReleaseSeconds = 0.15f;

    // A cue at the pitch it was made at plays its made samples; at another pitch it is made live as it plays.
    private struct Voice
    {
        public float[]? Made;
        public int Position;
        public ToneGenerator Tone;
        public float Gain;
        public int Delay;
        public long Started;
        public bool Playing;
    }

    private struct MusicTrack
    {
        public int Loop;
        public int Position;
        public float Fade;
    }

    private readonly AudioSystem _audio;
    private readonly List<float[]> _sounds = new();
    private readonly List<short[]> _music = new();
    private readonly Voice[] _voices = new Voice[VoiceCount];
    private readonly int[] _frameSounds = new int[AudioSystem.CueCapacity];
    private readonly float[] _effects = new float[BlockSize];
    private readonly float[] _block = new float[BlockSize];
    private readonly float[] _delayRing = new float[LookAhead];
    private readonly float[] _gainRing = new float[LookAhead];
    private int _frameSoundCount;
    private long _voicesStarted;
    private MusicTrack _lead = new() { Loop = -1 };
    private MusicTrack _leaving = new() { Loop = -1 };
    private bool _musicWanted;
    private float _effectsGain;
    private float _musicGain;
    private float _duck = 1f;
    private float _duckDepth;
    private int _duckHold;
    private float _heldGain = 1f;
    private int _holdLeft;
    private double _gainSum = LookAhead;
    private int _ringIndex;

    /// <param name="made">What of the world's bank was made ahead (on a worker, say); the rest is made when the cues are next taken.</param>
    public Mixer(AudioSystem audio, MadeSounds? made = null)
    {
        ArgumentNullException.ThrowIfNull(audio);
        _audio = audio;
        if (made is not null)
        {
            _sounds.AddRange(made.Sounds);
            _music.AddRange(made.Music);
        }
        Array.Fill(_gainRing, 1f);
        _effectsGain = audio.EffectsGain;
        _musicGain = audio.MusicGain;
    }

    /// <summary>The lowest the limiter has turned the master down since the mixer began, as a gain (1 is never).</summary>
    public float LowestLimiterGain { get; private set; } = 1f;

    /// <summary>
    /// Once a frame, after the world's step: starts the frame's cues and follows the music the game wants. What the
    /// world added to its bank since is made here, which takes a moment (a music loop most), so a host makes the
    /// bank ahead.
    /// </summary>
    public void TakeCues()
    {
        while (_sounds.Count < _audio.Sounds.Count) _sounds.Add(Synthesizer.Make(_audio.Sounds[_sounds.Count]));
        while (_music.Count < _audio.Music.Count) _music.Add(Synthesizer.Render(_audio.Music[_music.Count]));
        _frameSoundCount = 0;
        while (_audio.Cues.TryDequeue(out var cue)) Start(cue);
        FollowWantedMusic();
    }

    /// <summary>The next samples of the mix, from −<see cref="Ceiling"/> to <see cref="Ceiling"/>.</summary>
    public void Render(Span<float> output)
    {
        for (int done = 0; done < output.Length; done += BlockSize)
        {
            var block = output.Slice(done, Math.Min(BlockSize, output.Length - done));
            RenderBlock(block);
        }
    }

    /// <summary>The next samples of the mix as 16-bit samples.</summary>
    public void Render(Span<short> output)
    {
        for (int done = 0; done < output.Length; done += BlockSize)
        {
            var block = _block.AsSpan(0, Math.Min(BlockSize, output.Length - done));
            RenderBlock(block);
            for (int i = 0; i < block.Length; i++) output[done + i] = (short)MathF.Round(block[i] * short.MaxValue);
        }
    }

    private void Start(AudioCue cue)
    {
        int copies = 0;
        for (int i = 0; i < _frameSoundCount; i++)
        {
            if (_frameSounds[i] == cue.Sound.Index) copies++;
        }
        if (copies >= MostCopiesPerFrame) return;
        _frameSounds[_frameSoundCount++] = cue.Sound.Index;

        // Copies go alternately sharp and flat, each pair further out.
        int side = copies % 2 == 1 ? 1 : -1;
        double pitch = cue.Pitch * Math.Pow(2, side * ((copies + 1) / 2) * CopyDetuneCents / 1200);
        ref var voice = ref FreeVoice();
        voice = new Voice
        {
            Made = pitch == 1 ? _sounds[cue.Sound.Index] : null,
            Tone = new ToneGenerator(_audio.Sounds[cue.Sound.Index], pitch),
            Gain = cue.Volume * MathF.Pow(CopyGain, copies),
            Delay = copies * (int)(CopyStaggerSeconds * Synthesizer.SampleRate),
            Started = _voicesStarted++,
            Playing = true,
        };
        float duck = _audio.MusicDuck(cue.Sound);
        if (duck > 0f)
        {
            _duckDepth = Math.Max(_duckDepth, duck);
            _duckHold = Math.Max(_duckHold, voice.Delay + voice.Tone.Length);
        }
    }

    /// <summary>A voice not playing, or else the one that started longest ago.</summary>
    private ref Voice FreeVoice()
    {
        int oldest = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].Playing) return ref _voices[i];
            if (_voices[i].Started < _voices[oldest].Started) oldest = i;
        }
        return ref _voices[oldest];
    }

    // A loop wanted again after it faded out goes on from where it stopped; a different loop (another tune)
    // comes in at the same place in the bar while the one before fades out.
    private void FollowWantedMusic()
    {
        int wanted = _audio.CurrentMusic?.Index ?? -1;
        _musicWanted = wanted >= 0;
        if (wanted < 0 || wanted == _lead.Loop) return;
        int position = _lead.Loop >= 0 ? _lead.Position % _music[wanted].Length : 0;
        if (_lead.Loop >= 0) _leaving = _lead;
        _lead = new MusicTrack { Loop = wanted, Position = position };
    }

    private void RenderBlock(Span<float> output)
    {
        var effects = _effects.AsSpan(0, output.Length);
        effects.Clear();
        for (int v = 0; v < _voices.Length; v++)
        {
            ref var voice = ref _voices[v];
            if (!voice.Playing) continue;
            int i = Math.Min(voice.Delay, effects.Length);
            voice.Delay -= i;
            if (voice.Made is { } made)
            {
                for (; i < effects.Length && voice.Position < made.Length; i++) effects[i] += made[voice.Position++] * voice.Gain;
                voice.Playing = voice.Position < made.Length;
            }
            else
            {
                for (; i < effects.Length && !voice.Tone.Finished; i++) effects[i] += voice.Tone.Next() * voice.Gain;
                voice.Playing = !voice.Tone.Finished;
            }
        }

        float settingSmoothing = Smoothing(SettingSmoothingSeconds);
        float duckAttack = Smoothing(DuckAttackSeconds);
        float duckRelease = Smoothing(DuckReleaseSeconds);
        float limiterRelease = Smoothing(LimiterReleaseSeconds);
        float effectsTarget = _audio.EffectsGain;
        float musicTarget = _audio.MusicGain;
        float fadeIn = 1f / (MusicFadeInSeconds * Synthesizer.SampleRate);
        float fadeOut = 1f / (MusicFadeOutSeconds * Synthesizer.SampleRate);
        for (int i = 0; i < output.Length; i++)
        {
            _effectsGain += (effectsTarget - _effectsGain) * settingSmoothing;
            _musicGain += (musicTarget - _musicGain) * settingSmoothing;
            float duckTarget = 1f;
            if (_duckHold > 0)
            {
                duckTarget = 1f - _duckDepth;
                if (--_duckHold == 0) _duckDepth = 0f;
            }
            _duck += (duckTarget - _duck) * (duckTarget < _duck ? duckAttack : duckRelease);

            float music = NextMusic(ref _lead, _musicWanted ? fadeIn : -fadeOut) + NextMusic(ref _leaving, -fadeOut);
            float mix = effects[i] * EffectsBus * _effectsGain + music * MusicBus * _musicGain * _duck;
            output[i] = Limit(mix, limiterRelease);
        }
    }

    /// <summary>The track's next sample at its fade, which moves by <paramref name="fadeStep"/>; a silent track stands still.</summary>
    private float NextMusic(ref MusicTrack track, float fadeStep)
    {
        if (track.Loop < 0) return 0f;
        track.Fade = Math.Clamp(track.Fade + fadeStep, 0f, 1f);
        if (track.Fade == 0f) return 0f;
        var loop = _music[track.Loop];
        float sample = loop[track.Position] * (track.Fade * track.Fade / short.MaxValue);
        if (++track.Position == loop.Length) track.Position = 0;
        return sample;
    }

    // The gain each sample needs is held for the look-ahead and then released; the gain applied is its average
    // over the look-ahead, to a sample delayed by as much, so it has come down fully by the time a peak leaves.
    private float Limit(float sample, float release)
    {
        float size = Math.Abs(sample);
        float needed = size > Ceiling ? Ceiling / size : 1f;
        if (needed <= _heldGain)
        {
            _heldGain = needed;
            _holdLeft = LookAhead;
        }
        else if (_holdLeft > 0)
        {
            _holdLeft--;
        }
        else
        {
            _heldGain = Math.Min(needed, _heldGain + (1f - _heldGain) * release);
        }
        float delayed = _delayRing[_ringIndex];
        _delayRing[_ringIndex] = sample;
        _gainSum += _heldGain - _gainRing[_ringIndex];
        _gainRing[_ringIndex] = _heldGain;
        _ringIndex = (_ringIndex + 1) % LookAhead;
        float gain = (float)Math.Min(1.0, _gainSum / LookAhead);
        LowestLimiterGain = Math.Min(LowestLimiterGain, gain);
        return Math.Clamp(delayed * gain, -Ceiling, Ceiling);
    }

    private static float Smoothing(float seconds) => 1f - MathF.Exp(-1f / (seconds * Synthesizer.SampleRate));
}

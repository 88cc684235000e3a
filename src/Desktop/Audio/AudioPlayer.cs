using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Platform.Audio;
using Velmora.Platform.Diagnostics;

namespace Velmora.Desktop.Audio;

/// <summary>
/// Makes the world's sounds heard through the window library's audio: each recipe becomes a sound with a
/// few copies (so a sound can overlap itself), each music loop a looping stream. Every frame it takes the
/// cues the game queued and plays them. Without an audio device the game runs silently: it says so once
/// and drops the cues.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    // Enough for a burst of pick-ups or knock-offs in one moment; a fifth play cuts the oldest short.
    private const int CopiesPerSound = 4;

    private readonly record struct LoadedMusic(Music Stream, nint Data);

    private readonly AudioSystem _audio;
    private readonly bool _deviceReady;
    private readonly List<Sound[]> _sounds = new();
    private readonly List<int> _nextCopy = new();
    private readonly List<LoadedMusic> _music = new();
    private MusicId? _playing;
    private bool _disposed;

    public AudioPlayer(AudioSystem audio)
    {
        _audio = audio;
        // The window library would warn as well; the game's own line below says it once, in the game's words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _deviceReady = Raylib.IsAudioDeviceReady();
        if (!_deviceReady) Log.Warning("No audio device could be opened: Velmora plays without sound.");
    }

    /// <summary>Once a frame, after the world's step: the mute key, then the cues of the frame, then the music.</summary>
    public void Update()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.M)) _audio.Muted = !_audio.Muted;
        if (!_deviceReady)
        {
            while (_audio.Cues.TryDequeue(out _)) { }
            return;
        }
        LoadNewRecipes();
        PlayCues();
        UpdateMusic();
    }

    // The bank only grows, and mostly while the scene starts: a steady frame loads nothing.
    private void LoadNewRecipes()
    {
        var recipes = _audio.Sounds;
        while (_sounds.Count < recipes.Count)
        {
            _sounds.Add(LoadCopies(Synthesizer.Render(recipes[_sounds.Count])));
            _nextCopy.Add(0);
        }
        var loops = _audio.Music;
        while (_music.Count < loops.Count) _music.Add(LoadMusic(Synthesizer.Render(loops[_music.Count])));
    }

    private void PlayCues()
    {
        float gain = _audio.EffectsGain;
        while (_audio.Cues.TryDequeue(out var cue))
        {
            if (gain <= 0f) continue;
            int index = cue.Sound.Index;
            var copies = _sounds[index];
            int copy = _nextCopy[index];
            _nextCopy[index] = (copy + 1) % copies.Length;
            var sound = copies[copy];
            Raylib.StopSound(sound);
            Raylib.SetSoundPitch(sound, cue.Pitch);
            Raylib.SetSoundVolume(sound, cue.Volume * gain);
            Raylib.PlaySound(sound);
        }
    }

    private void UpdateMusic()
    {
        var wanted = _audio.CurrentMusic;
        if (wanted != _playing)
        {
            if (_playing is { } old) Raylib.StopMusicStream(_music[old.Index].Stream);
            if (wanted is { } next) Raylib.PlayMusicStream(_music[next.Index].Stream);
            _playing = wanted;
        }
        if (_playing is not { } playing) return;
        var stream = _music[playing.Index].Stream;
        Raylib.SetMusicVolume(stream, _audio.MusicGain);
        Raylib.UpdateMusicStream(stream);
    }

    private static Sound[] LoadCopies(short[] samples)
    {
        Sound original;
        fixed (short* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Synthesizer.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            original = Raylib.LoadSoundFromWave(wave);
        }
        var copies = new Sound[CopiesPerSound];
        copies[0] = original;
        for (int i = 1; i < copies.Length; i++) copies[i] = Raylib.LoadSoundAlias(original);
        return copies;
    }

    // The stream decodes from the buffer as it plays, so the buffer lives until the stream is unloaded.
    private static LoadedMusic LoadMusic(short[] samples)
    {
        var file = WaveFile.Encode(samples);
        var data = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.CopyTo(new Span<byte>(data, file.Length));
        Music stream;
        fixed (byte* fileType = ".wav\0"u8) stream = Raylib.LoadMusicStreamFromMemory((sbyte*)fileType, data, file.Length);
        stream.Looping = true;
        return new LoadedMusic(stream, (nint)data);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_deviceReady) return;
        foreach (var copies in _sounds)
        {
            for (int i = copies.Length - 1; i > 0; i--) Raylib.UnloadSoundAlias(copies[i]);
            Raylib.UnloadSound(copies[0]);
        }
        foreach (var music in _music)
        {
            Raylib.UnloadMusicStream(music.Stream);
            NativeMemory.Free((void*)music.Data);
        }
        Raylib.CloseAudioDevice();
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop.Diagnostics;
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

    /// <summary>What the worker made: whether a device opened, and the sounds' samples and the music's files for it.</summary>
    private sealed record Opened(bool DeviceReady, short[][] Sounds, byte[][] MusicFiles);

    private readonly AudioSystem _audio;
    private readonly Task<Opened> _opening;
    private bool? _deviceReady;
    private readonly List<Sound[]> _sounds = new();
    private readonly List<int> _nextCopy = new();
    private readonly List<LoadedMusic> _music = new();
    private MusicId? _playing;
    private bool _disposed;

    /// <summary>
    /// Starts opening the device and making the sounds the world knows of on a worker: a sound server can take a
    /// while to answer and the music loop a while to make, and no frame should wait on them. The cues queued
    /// meanwhile stay queued until they can play.
    /// </summary>
    public AudioPlayer(AudioSystem audio)
    {
        _audio = audio;
        SoundRecipe[] sounds = [.. audio.Sounds];
        MusicRecipe[] music = [.. audio.Music];
        _opening = Task.Run(() => Open(sounds, music));
    }

    private static Opened Open(SoundRecipe[] sounds, MusicRecipe[] music)
    {
        // The window library would warn as well; the game's own line says it once, in the game's words.
        bool ready = RaylibLog.WithoutWarnings(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        if (!ready) return new Opened(false, [], []);
        return new Opened(true, [.. sounds.Select(Synthesizer.Render)], [.. music.Select(MusicFile)]);
    }

    /// <summary>Once a frame, after the world's step: the cues of the frame, then the music.</summary>
    public void Update()
    {
        if (_deviceReady is null)
        {
            if (!_opening.IsCompleted) return;
            TakeOpened(_opening.Result);
        }
        if (_deviceReady == false)
        {
            while (_audio.Cues.TryDequeue(out _)) { }
            return;
        }
        LoadNewRecipes();
        PlayCues();
        UpdateMusic();
    }

    private void TakeOpened(Opened opened)
    {
        _deviceReady = opened.DeviceReady;
        if (!opened.DeviceReady)
        {
            Log.Warning("No audio device could be opened: Velmora plays without sound.");
            return;
        }
        foreach (var samples in opened.Sounds) AddSound(samples);
        foreach (var file in opened.MusicFiles) _music.Add(LoadMusic(file));
    }

    // The bank only grows, and mostly while the scene starts: what the world adds after the device opened is made
    // here, and a steady frame makes nothing.
    private void LoadNewRecipes()
    {
        var recipes = _audio.Sounds;
        while (_sounds.Count < recipes.Count) AddSound(Synthesizer.Render(recipes[_sounds.Count]));
        var loops = _audio.Music;
        while (_music.Count < loops.Count) _music.Add(LoadMusic(MusicFile(loops[_music.Count])));
    }

    private void AddSound(short[] samples)
    {
        _sounds.Add(LoadCopies(samples));
        _nextCopy.Add(0);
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

    private static byte[] MusicFile(MusicRecipe loop) => WaveFile.Encode(Synthesizer.Render(loop));

    // The stream decodes from the buffer as it plays, so the buffer lives until the stream is unloaded.
    private static LoadedMusic LoadMusic(byte[] file)
    {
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
        // A device still opening is waited for, so that it is closed too.
        if (!_opening.GetAwaiter().GetResult().DeviceReady) return;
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

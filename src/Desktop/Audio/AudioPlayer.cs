using Raylib_cs;
using Velmora.Desktop.Diagnostics;
using Velmora.Platform.Audio;
using Velmora.Platform.Diagnostics;

namespace Velmora.Desktop.Audio;

/// <summary>
/// Makes the world's sounds heard through the window library's audio: the platform's mixer makes the whole mix
/// (cues, music, settings, limiter), and one stream sends it to the device, a block at a time as the device
/// asks. Without an audio device the game runs silently: it says so once and drops the cues.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    // Samples a block holds: about 46 ms, short enough that a cue follows its moment closely and long enough that
    // a slow frame does not leave the device waiting.
    private const int BlockFrames = 2048;

    /// <summary>What the worker made: whether a device opened, and the sounds and music made for it.</summary>
    private sealed record Opened(bool DeviceReady, MadeSounds? Made);

    private readonly AudioSystem _audio;
    private readonly Task<Opened> _opening;
    private readonly short[] _block = new short[BlockFrames];
    private bool _opened;
    private Mixer? _mixer;
    private AudioStream _stream;
    private bool _disposed;

    /// <summary>
    /// Starts opening the device and making the sounds and music the world knows of on a worker: a sound server can
    /// take a while to answer and a music loop a while to make, and no frame should wait on them. The cues queued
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
        return ready ? new Opened(true, MadeSounds.Make(sounds, music)) : new Opened(false, null);
    }

    /// <summary>Once a frame, after the world's step: the cues of the frame, then as much of the mix as the device has room for.</summary>
    public void Update()
    {
        if (!_opened)
        {
            if (!_opening.IsCompleted) return;
            TakeOpened(_opening.Result);
        }
        if (_mixer is null)
        {
            while (_audio.Cues.TryDequeue(out _)) { }
            return;
        }
        _mixer.TakeCues();
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            _mixer.Render(_block);
            fixed (short* samples = _block) Raylib.UpdateAudioStream(_stream, samples, _block.Length);
        }
    }

    private void TakeOpened(Opened opened)
    {
        _opened = true;
        if (!opened.DeviceReady)
        {
            Log.Warning("No audio device could be opened: Velmora plays without sound.");
            return;
        }
        _mixer = new Mixer(_audio, opened.Made);
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        _stream = Raylib.LoadAudioStream(Synthesizer.SampleRate, 16, 1);
        Raylib.PlayAudioStream(_stream);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A device still opening is waited for, so that it is closed too.
        if (!_opening.GetAwaiter().GetResult().DeviceReady) return;
        if (_mixer is not null) Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}

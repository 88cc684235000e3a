namespace Velmora.Platform.Audio;

/// <summary>The oscillator a sound is made from. Noise is held for half a period, so its frequency sets how bright it sounds.</summary>
public enum Waveform { Sine, Square, Triangle, Sawtooth, Noise }

/*
 * Passes the pause screens' reads and writes on to the kept settings, but sends fullscreen and
 * frame rate changes through the window, which both applies the new value and stores it.
 */
using Velmora.Platform.Hosting;

namespace Velmora.Desktop.Settings;

/// <summary>The window's settings as the pause screens show them: the kept settings, and the window they apply to.</summary>
internal sealed class WindowSettings(DesktopSettings settings, WindowMode window) : IHostSettings
{
    public float EffectsVolume { get => settings.EffectsVolume; set => settings.EffectsVolume = value; }

    public float MusicVolume { get => settings.MusicVolume; set => settings.MusicVolume = value; }

    public float TextScale { get => settings.TextScale; set => settings.TextScale = value; }

    public bool MusicOn { get => settings.MusicOn; set => settings.MusicOn = value; }

    public bool Fullscreen => settings.Fullscreen;

    public void ToggleFullscreen() => window.ToggleFullscreen();

    public string FrameRateName => settings.FrameRateCap switch
    {
        FrameRateCap.Sixty => "60",
        FrameRateCap.HundredTwenty => "120",
        _ => "uncapped, VSync",
    };

    public void StepFrameRate(int steps)
    {
        // C#'s remainder keeps the sign, so the count is added before the second one: a step back
        // from Sixty gives -1, then 2, which is VSync.
        int count = Enum.GetValues<FrameRateCap>().Length;
        window.SetFrameRateCap((FrameRateCap)((((int)settings.FrameRateCap + steps) % count + count) % count));
    }

    public void Save() => settings.Save();
}

namespace Velmora.Tests.Desktop;

/// <summary>A test that opens a window: skipped where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is unset): run the tests under xvfb-run to include the window tests.";
    }
}

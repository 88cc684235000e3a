namespace Velmora.Tests.Desktop;

/// <summary>A test that opens a window: skipped where there is no display to open it on.</summary>
public class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is unset): run the tests under xvfb-run to include the window tests.";
    }
}

/// <summary>A table of window tests: skipped where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is unset): run the tests under xvfb-run to include the window tests.";
    }
}

/// <summary>A window test that moves the display's pointer: skipped also where xdotool is missing.</summary>
public sealed class MouseFactAttribute : WindowFactAttribute
{
    public MouseFactAttribute()
    {
        if (Skip is null && !Xdotool.IsInstalled)
            Skip = "xdotool is not installed (apt-get install xdotool; .ci/run installs it): the tests that drive the mouse need it.";
    }
}

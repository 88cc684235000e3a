namespace Velmora.GameStream;

/// <summary>The runner's animation parameters, which the runner's animation data defines.</summary>
public static class RunnerAnimation
{
    public const string IsRunning = "IsRunning";
    public const string IsDead = "IsDead";
}

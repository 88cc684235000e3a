using Velmora.Platform.Scene;

namespace Velmora.Platform.Hosting;

/// <summary>Where play stands, told in a game's own words (level, screen) for a fault report and the log; a game registers one as a world service.</summary>
public interface IPlayStanding
{
    string DescribeStanding();

    /// <summary>Raised when play moves on: to another screen, or into another phase of a run.</summary>
    event Action? StandingChanged;
}

/// <summary>What a host reports of an exception that escaped a world's frame: where play stood, and the exception itself.</summary>
public static class FrameFault
{
    public static string Describe(World world, Exception fault) => $"A fault stopped the game at {StandingOf(world)}: {fault}";

    /// <summary>Where play stood, as the game tells it; a game that cannot tell (itself broken) is not asked twice.</summary>
    public static string StandingOf(World world)
    {
        try
        {
            return world.Services.Get<IPlayStanding>()?.DescribeStanding() ?? "an unknown place";
        }
        catch (Exception e)
        {
            return $"an unknown place ({e.GetType().Name} while finding it)";
        }
    }
}

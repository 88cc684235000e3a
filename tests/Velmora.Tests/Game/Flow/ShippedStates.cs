using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Game.Flow;

/// <summary>The shipped game brought to each of its states on its first level, on a 1280x720 screen.</summary>
internal static class ShippedStates
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Played by a good player until <paramref name="state"/>; a loss is the obstacle's, straight from the track.
    /// From then on the world reads the returned script, which holds nothing yet.
    /// </summary>
    /// <param name="dataDirectory">Where the progress is saved; null keeps it in memory.</param>
    public static (GameSession Session, ScriptedTouches Input) Reach(GameStates state, string? dataDirectory)
    {
        var session = GameSession.Start(GameStartup.Game, dataDirectory, randomSeed: 3);
        var world = session.World;
        (world.ScreenWidth, world.ScreenHeight) = (1280, 720);
        world.Input.Source = new AutoPlayer(world, Skill.Expert, seed: 3);
        var flow = world.Services.Get<GameFlow>()!;
        var target = state == GameStates.Lose ? GameStates.InGame : state;
        world.Step(FrameSeconds);
        while (flow.ActiveState!.StateName != target && world.FrameCount < 5000) world.Step(FrameSeconds);
        Assert.Equal(target, flow.ActiveState.StateName);
        if (state == GameStates.Lose)
        {
            for (int frame = 0; frame < 30; frame++) world.Step(FrameSeconds);
            world.Invoke(() => flow.EnterState(GameStates.Lose));
        }
        var input = new ScriptedTouches();
        world.Input.Source = input;
        return (session, input);
    }
}

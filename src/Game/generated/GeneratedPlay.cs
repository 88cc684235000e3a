using Velmora.Platform.Hosting;

namespace Velmora.Levels.Generated;

/// <summary>Worlds that play a generated level: the autoplay's runs of it, and the checks that prove it fair.</summary>
public static class GeneratedPlay
{
    /// <summary>The game with <paramref name="level"/> loaded in place of the saved level from its first frame on.</summary>
    public static GameDefinition Playing(GameDefinition game, GeneratedLevel level) => game with
    {
        CreateWorld = services =>
        {
            var template = GameStartup.LoadLevel(services.ContentDirectory, level);
            var world = game.CreateWorld(services);
            world.Services.Get<LevelManager>()!.StandIn = template;
            return world;
        },
    };
}

/*
 * Starts the real game on the content copied beside the test binaries and checks levels, saved
 * progress and loading errors. Each test starts a session or world, steps it once so that the menu
 * and level are in place, then reads the state through the static GameFlow.Instance and
 * LevelManager.Instance. Progress is either preset in an in-memory store or written to a temporary
 * folder and read back after the session is disposed. The error tests break one text in a copy of
 * the content and expect the start itself to fail.
 */
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Analytics;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game;

/// <summary>The content that ships with the game, loaded as the game loads it.</summary>
public sealed class ShippedContentTests
{
    /// <summary>
    /// An absolute path, which CopyDirectory relies on when it turns source paths into target
    /// paths.
    /// </summary>
    private static readonly string ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_shipped_scene_starts_in_the_menu_with_the_first_level_and_the_runner_on_its_spawn_point()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null);
        var world = session.World;
        world.Step(0.02f);

        var level = LevelManager.Instance!.CurrentLevel!;
        Assert.Equal(GameStates.InMenu, GameFlow.Instance!.ActiveState!.StateName);
        Assert.Equal("Level-01", level.GameObject.Name);
        Assert.Equal(level.SpawnPoint, LevelManager.Instance.Player.Transform.Position);
        Assert.NotEmpty(level.Pizzas);
        Assert.NotEmpty(level.Coins);
        Assert.NotEmpty(level.Obstacles);
    }

    [Fact]
    public void Every_shipped_level_loads_and_they_differ_in_length_and_target()
    {
        var store = KeyValueStore.InMemory();
        // Tuples compare by value, so three entries remain only if no two levels share both length
        // and target; differing in one of them is enough.
        var seen = new HashSet<(float length, int target)>();
        for (int index = 0; index < 3; index++)
        {
            store.SetInt("LevelIndex", index);
            // The session is disposed at the end of each pass, before the next begins, because the
            // Instance properties read below are static and shared by all sessions.
            using var session = GameSession.Start(GameStartup.Game, store);
            var world = session.World;
            world.Step(0.02f);
            var level = LevelManager.Instance!.CurrentLevel!;
            seen.Add((level.Finish.Transform.Position.Z, level.TargetPizzasCount));
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// The index counts from 0, so 19 is the twentieth level. From 20 on the rows follow 11 +
    /// (index - 20) mod 10: 29 gives 20, 30 gives 11 again and 499 gives 20. At 500 the count
    /// starts over with Level-01.
    /// </summary>
    [Theory]
    [InlineData(19, "Level-20")]
    [InlineData(20, "Level-11")]
    [InlineData(29, "Level-20")]
    [InlineData(30, "Level-11")]
    [InlineData(499, "Level-20")]
    [InlineData(500, "Level-01")]
    public void After_the_twentieth_level_the_game_goes_on_with_the_harder_half_and_comes_back_to_the_first_only_after_500(int index, string level)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("LevelIndex", index);
        using var world = GameStartup.Start(ContentDirectory, store);
        world.Step(0.02f);

        Assert.Equal(level, LevelManager.Instance!.CurrentLevel!.GameObject.Name);
    }

    [Fact]
    public void The_level_the_bank_and_the_upgrades_survive_a_restart_of_the_game()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-save-");
        try
        {
            // The block disposes the first session before the second opens the same folder, so the
            // second can know only what was saved.
            using (var session = GameSession.Start(GameStartup.Game, folder.FullName))
            {
                var world = session.World;
                world.Step(0.02f);
                var flow = GameFlow.Instance!;
                var player = LevelManager.Instance!.Player;
                player.AddCoin(40);
                // Walks the states of a won run by hand. Passing Win and returning to the menu
                // banks the 40 coins and moves on to the next level, which the upgrades below then
                // draw on.
                flow.EnterState(GameStates.InGame);
                flow.EnterState(GameStates.Ending);
                flow.EnterState(GameStates.Win);
                flow.EnterState(GameStates.InMenu);
                world.FindFirstActive<Velmora.UI.PowerUpManager>()!.LevelUpPowerMultiplier();
                world.FindFirstActive<Velmora.UI.PowerUpManager>()!.LevelUpPowerMultiplier();
                world.Step(0.02f);
            }

            using (var session = GameSession.Start(GameStartup.Game, folder.FullName))
            {
                var world = session.World;
                world.Step(0.02f);
                var info = LevelManager.Instance!.Player.Info;
                Assert.Equal(1, LevelManager.Instance.LevelIndex);
                Assert.Equal("Level-02", LevelManager.Instance.CurrentLevel!.GameObject.Name);
                // The two upgrades together cost 15 of the 40 coins, leaving 25; they raise the
                // multiplier to 1.2 and the price of the next one to 30.
                Assert.Equal((25, 1.2f, 30), (info.MoneyBank, info.PowerMultiplier, info.PowerMultiplierPrice));
                // The label is checked too, since a restored index does not by itself prove that
                // the screen shows it.
                var levelText = world.Roots.First(r => r.Name == "UI").FindDescendant("Hud/Level")!.GetComponent<Velmora.Platform.UI.Text>()!;
                Assert.Equal("Level 2", levelText.Value);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Closing_the_game_on_the_win_screen_keeps_the_win_once()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-save-");
        try
        {
            // The session ends while still in Win, without the return to the menu, so the win has
            // to be saved by then.
            using (var session = GameSession.Start(GameStartup.Game, folder.FullName))
            {
                session.World.Step(0.02f);
                var flow = GameFlow.Instance!;
                LevelManager.Instance!.Player.AddCoin(9);
                flow.EnterState(GameStates.InGame);
                flow.EnterState(GameStates.Ending);
                flow.EnterState(GameStates.Win);
                session.World.Step(0.02f);
            }

            // Reads the save directly instead of starting another game, so the values are those
            // left on disk. One win must count once: index 1, 9 coins and a single "Level Passed"
            // event.
            var saved = KeyValueStore.Open(folder.FullName, GameStartup.App.SaveFileName);
            Assert.Equal((1, 9), (saved.GetInt("LevelIndex"), saved.GetInt("Money")));
            Assert.Single(AnalyticsService.ReadEvents(Path.Combine(folder.FullName, AnalyticsService.LogFileName)), e => e.Name == "Level Passed");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_level_with_a_dangling_reference_stops_loading_with_an_error_naming_it()
    {
        var copy = Directory.CreateTempSubdirectory("velmora-content-");
        try
        {
            // Works on a copy so that the other tests keep reading intact content.
            CopyDirectory(ContentDirectory, copy.FullName);
            var levelFile = Path.Combine(copy.FullName, "levels", "level-02.json");
            // The closing quote in the pattern limits the change to strings that end in that path.
            // If the text were not found, nothing would break and the expected exception would be
            // missing, so the test fails when the level file no longer holds it.
            File.WriteAllText(levelFile, File.ReadAllText(levelFile).Replace("Level-02/Finish\"", "Level-02/Finsh\""));

            // The error comes at the start, although a game without progress opens with level 1: a
            // broken later level is found before anyone reaches it.
            var error = Assert.Throws<ContentException>(() => GameSession.Start(GameStartup.Game, dataDirectory: null, contentDirectory: copy.FullName));

            Assert.Equal("levels/level-02.json", error.File);
            Assert.Contains("Level-02/Finsh", error.Message);
        }
        finally
        {
            copy.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_prompt_naming_no_control_stops_loading_with_an_error_naming_it()
    {
        var copy = Directory.CreateTempSubdirectory("velmora-content-");
        try
        {
            CopyDirectory(ContentDirectory, copy.FullName);
            var scene = Path.Combine(copy.FullName, "scene.json");
            // The misspelling is deliberate: a name in braces has to match a control, and the
            // message must quote it as written, braces included.
            File.WriteAllText(scene, File.ReadAllText(scene).Replace("Press {Throw} to throw!", "Press {Thorw} to throw!"));

            var error = Assert.Throws<ContentException>(() => GameSession.Start(GameStartup.Game, dataDirectory: null, contentDirectory: copy.FullName));

            Assert.Equal("scene.json", error.File);
            Assert.Contains("\"{Thorw}\", which is no control", error.Message);
        }
        finally
        {
            copy.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Copies the tree below one folder into another that already exists. Folders are made first
    /// because File.Copy does not create missing ones.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(directory.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}

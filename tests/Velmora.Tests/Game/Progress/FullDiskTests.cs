/*
 * Runs the game on a small mounted disk that is filled, and in the first test emptied again, to
 * check what saving and logging do without space. Both tests point the static log sink at a log
 * file on that disk and reset it to null in a finally block, so a failed assertion leaves no sink
 * behind. Progress is checked by opening the save file afresh, which shows what is on the disk and
 * not what the running session holds.
 */
using Velmora.Desktop.Diagnostics;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Storage;
using Velmora.UI;

namespace Velmora.Tests.Game.Progress;

public sealed class FullDiskTests
{
    [SmallDiskFact]
    public void Purchases_made_while_the_disk_is_full_reach_it_once_space_returns_and_the_player_is_told_meanwhile()
    {
        using var disk = SmallDisk.Mount();
        var seeded = KeyValueStore.Open(disk.Root, GameStartup.App.SaveFileName);
        seeded.SetInt("Money", 1000);
        seeded.Flush();
        using var log = LogFile.Open(disk.Root, verbose: false, TextWriter.Null);
        Log.SetSink(log.Write);
        try
        {
            var session = GameSession.Start(GameStartup.Game, disk.Root, randomSeed: 1);
            session.World.Step(1f / 60);
            var shop = session.World.FindFirstActive<PowerUpManager>()!;

            disk.Fill();
            for (int purchase = 0; purchase < 5; purchase++)
            {
                // Even turns buy power and odd turns income, so five turns make three power and
                // two income upgrades.
                session.World.Invoke(purchase % 2 == 0 ? shop.LevelUpPowerMultiplier : shop.LevelUpMoneyMultiplier);
                session.World.Step(1f / 60);
            }
            Assert.True(session.Store.IsSavingFailing);
            Assert.Equal("Progress cannot be saved right now", session.World.FindFirstActive<SaveNotice>()!.GameObject.GetComponent<Velmora.Platform.UI.Text>()!.Value);
            Assert.Equal(1000, KeyValueStore.Open(disk.Root, GameStartup.App.SaveFileName).GetInt("Money"));

            disk.Empty();
            // One frame after space returns must be enough for the held-back save to succeed.
            session.World.Step(1f / 60);
            Assert.False(session.Store.IsSavingFailing);
            // Disposed here and not by a using, so the session has ended before the file is read
            // back below.
            session.Dispose();
        }
        finally
        {
            Log.SetSink(null);
        }

        // The prices paid add up to 45 for power and 15 for income, so 1000 - 60 leaves 940.
        var saved = KeyValueStore.Open(disk.Root, GameStartup.App.SaveFileName);
        // Three power upgrades (at 0, 15 and 30 coins) and two income upgrades (at 0 and 15).
        Assert.Equal((45, 30, 940), (saved.GetInt("PowerMultiplierPrice"), saved.GetInt("MoneyMultiplierPrice"), saved.GetInt("Money")));
        Assert.DoesNotContain(Directory.GetFiles(disk.Root), path => path.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [SmallDiskFact]
    public void A_disk_full_from_the_start_runs_the_game_on_with_its_log_on_standard_error()
    {
        using var disk = SmallDisk.Mount();
        disk.Fill();
        var errors = new StringWriter();
        using var log = LogFile.Open(disk.Root, verbose: false, errors);
        Log.SetSink(log.Write);
        try
        {
            using var session = GameSession.Start(GameStartup.Game, disk.Root, randomSeed: 1);
            for (int frame = 0; frame < 30; frame++) session.World.Step(1f / 60);
            // Either a save was tried and failed, or nothing is waiting to be saved; both are
            // accepted.
            Assert.True(session.Store.IsSavingFailing || !session.Store.IsDirty);
        }
        finally
        {
            Log.SetSink(null);
        }
        Assert.Contains("cannot be written", errors.ToString());
    }
}

using System.Numerics;
using Raylib_cs;
using Velmora.Autoplay;
using Velmora.Desktop.Input;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Tests.Desktop;

/// <summary>The shipped game played with a pad alone, through the host's pad reader and a pad the test holds.</summary>
public sealed class GamepadRunTests
{
    private const float FrameSeconds = 1f / 60f;
    // The pad comes in the second slot, after the first frame.
    private const int Slot = 1;

    /// <summary>
    /// The autoplay's keyboard player decides, and its intent is carried out on the pad: the left stick steers, the
    /// bottom face button confirms, and a throw is a flick of the right stick or, every other time, the throw button
    /// with the left stick aside. The world reads only what the reader makes of the pad.
    /// </summary>
    private sealed class PadPlayer(World world, FakePads pads, GamepadReader reader) : ITouchSource
    {
        private readonly List<Touch> _unused = new();
        private AutoPlayer? _brain;
        private ActionFrame _frame;
        private int _throws;
        private bool _confirmHeld;

        /// <summary>A button to press in the next frame, by the test itself.</summary>
        public GamepadButton? Press { get; set; }

        public void NewLevel() => _brain = new AutoPlayer(world, Skill.Expert, seed: 5, PlayInput.Keys);

        /// <summary>The autoplay stops deciding: only the test's own presses reach the pad.</summary>
        public void Idle() => _brain = null;

        public void ReadTouches(List<Touch> touches)
        {
            _unused.Clear();
            _brain?.ReadTouches(_unused);
            var intent = _brain?.ReadActions() ?? default;
            Assert.Empty(_unused);
            pads.Release(Slot);
            pads.Axes[Slot][GamepadAxis.LeftX] = intent.Steer;
            bool confirm = intent.WasPressed(InputActions.Confirm) && !_confirmHeld;
            if (confirm) pads.Held[Slot].Add(GamepadButton.RightFaceDown);
            _confirmHeld = confirm;
            if (intent.WasPressed(InputActions.Throw))
            {
                if (_throws++ % 2 == 0)
                {
                    // Straight up, or fully aside.
                    pads.Axes[Slot][GamepadAxis.RightX] = intent.Steer;
                    pads.Axes[Slot][GamepadAxis.RightY] = intent.Steer == 0f ? -1f : 0f;
                }
                else
                {
                    pads.Held[Slot].Add(GamepadButton.RightFaceLeft);
                }
            }
            if (Press is { } button) pads.Held[Slot].Add(button);
            Press = null;
            _frame = reader.Poll();
            if (_frame.WasPressed(InputActions.Throw)) ThrowsRead++;
        }

        /// <summary>Frames in which the reader made a throw of what the pad did.</summary>
        public int ThrowsRead { get; private set; }

        public ActionFrame ReadActions() => _frame;
    }

    [Fact]
    public void A_pad_alone_plays_the_first_three_levels_from_the_menu_on_and_buys_in_the_shop()
    {
        var log = new List<string>();
        Log.SetSink((_, line) => log.Add(line));
        try
        {
            using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 5);
            var world = session.World;
            (world.ScreenWidth, world.ScreenHeight) = (1280, 720);
            var pads = new FakePads();
            var map = new ControlMap(KeyboardActions.DefaultKeys, KeyboardActions.NameOf);
            var reader = new GamepadReader(pads, map);
            var player = new PadPlayer(world, pads, reader);
            world.Input.Source = player;
            var flow = world.Services.Get<GameFlow>()!;
            var levels = world.Services.Get<LevelManager>()!;
            world.Step(FrameSeconds);
            pads.Plugged[Slot] = "Xbox Wireless Controller";

            for (int level = 1; level <= 3; level++)
            {
                Assert.Equal(GameStates.InMenu, flow.ActiveState!.StateName);
                player.NewLevel();
                StepUntil(world, () => flow.ActiveState!.StateName is GameStates.Win or GameStates.Lose, $"level {level} to end");
                Assert.True(flow.ActiveState!.StateName == GameStates.Win, $"level {level} was lost");
                Assert.True(reader.IsConnected);
                // The result screen's Next level, once it is up.
                player.Idle();
                StepUntil(world, () => world.Ui.DefaultButton() is not null, "the next level's button");
                for (int frame = 0; frame < 30; frame++) world.Step(FrameSeconds);
                player.Press = GamepadButton.RightFaceDown;
                StepUntil(world, () => flow.ActiveState!.StateName == GameStates.InMenu, "the menu again");
            }
            Assert.Equal(3, levels.LevelIndex);
            // The second level's basket ending took flicks and throw buttons alike.
            Assert.True(player.ThrowsRead >= 2, $"{player.ThrowsRead} throws");

            var info = levels.Player.Info;
            int bank = info.MoneyBank;
            Assert.True(bank >= 15, $"three levels won left {bank} coins in the bank");
            // From Play along its row to the power upgrade, by the d-pad, and buy it twice: the second one costs 15.
            var power = world.Roots.First(root => root.Name == "UI").FindDescendant("MenuScreen/Shop/PowerButton")!.GetComponent<Button>();
            PressOnce(world, player, GamepadButton.LeftFaceLeft);
            Assert.Same(power, world.Ui.Focused);
            PressOnce(world, player, GamepadButton.RightFaceDown);
            PressOnce(world, player, GamepadButton.RightFaceDown);
            Assert.Equal(1.2f, info.PowerMultiplier, 4);
            Assert.Equal(bank - 15, info.MoneyBank);
            Assert.Equal(GameStates.InMenu, flow.ActiveState!.StateName);
            Assert.Contains("A gamepad is plugged in: \"Xbox Wireless Controller\" (slot 1, shown with Xbox buttons).", log);
        }
        finally
        {
            Log.SetSink(null);
        }
    }

    private static void PressOnce(World world, PadPlayer player, GamepadButton button)
    {
        player.Press = button;
        world.Step(FrameSeconds);
        world.Step(FrameSeconds);
    }

    private static void StepUntil(World world, Func<bool> done, string what)
    {
        for (int frame = 0; frame < 60 * 120 && !done(); frame++) world.Step(FrameSeconds);
        Assert.True(done(), $"no {what} after two minutes of play");
    }
}

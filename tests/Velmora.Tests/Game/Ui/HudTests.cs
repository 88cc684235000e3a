/*
 * Tests the HUD displays against a runner's scene, with the thread set to a culture that writes
 * numbers differently. Start builds the scene and hands BuildHud to it as the beforeLoad callback,
 * so the displays are wired before the level loads. The tests then change the stack, the coins,
 * the bank or the level index, and read the Text values and the bar's scale that result. Anything
 * to be shown at start must be put in the store before Start is called.
 */
using System.Numerics;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;
using Velmora.UI;

namespace Velmora.Tests.Game.Ui;

public sealed class HudTests : IDisposable
{
    /// <summary>
    /// The x scale of 0.5 is none of the values the bar theory expects, so a bar left untouched
    /// there is noticed.
    /// </summary>
    private static readonly Vector3 PlacedBarScale = new(0.5f, 1f, 1f);

    /// <summary>
    /// Created with the test class and disposed last, so the scene's setup, the test body and the
    /// scene's disposal run under the foreign culture.
    /// </summary>
    private readonly ForeignNumberCulture _culture = new();
    private readonly KeyValueStore _store = KeyValueStore.InMemory();
    /// <summary>
    /// This and the fields below stay null until Start runs.
    /// </summary>
    private TestScene? _scene;
    private GameObject? _hud;
    private Text? _boxes, _coins, _level, _bank, _reward;
    private Transform? _bar;

    /// <summary>
    /// The scene is still null if a test fails before Start, hence the conditional call.
    /// </summary>
    public void Dispose()
    {
        _scene?.Dispose();
        _culture.Dispose();
    }

    private TestScene Scene => _scene!;

    /// <summary>The runner's scene with a HUD root holding every display, after its first frame.</summary>
    private void Start()
    {
        // _scene is not assigned until the constructor returns, so BuildHud must work on the scene
        // passed to it and not on the Scene property.
        _scene = new TestScene(store: _store, beforeLoad: scene => scene.Roots.Add(BuildHud(scene)));
        Scene.Frame();
    }

    private GameObject BuildHud(TestScene scene)
    {
        _hud = new GameObject("Hud");
        AddDisplay<BoxesDisplay>("Boxes", out _boxes, (display, text) =>
        {
            display.BoxesText = text;
            display.Stack = scene.Stack;
        });
        AddDisplay<CoinsDisplay>("Coins", out _coins, (display, text) => display.CoinsText = text);
        AddDisplay<LevelNumber>("Level", out _level, (display, text) => display.Text = text);
        AddDisplay<TotalCoins>("Bank", out _bank, (display, text) => display.Text = text);
        AddDisplay<RewardDisplay>("Reward", out _reward, (display, text) => display.RewardText = text);

        var bar = Child("ProgressBar");
        bar.Transform.LocalScale = PlacedBarScale;
        var progress = bar.AddComponent<ProgressBar>();
        progress.Image = bar.AddComponent<Image>();
        progress.PizzaStack = scene.Stack;
        _bar = bar.Transform;
        return _hud;
    }

    /// <summary>
    /// Puts the Text and the display on the same child object, which lets tests get back from a
    /// Text to its display with GetComponent. The wire callback sets the display's references
    /// before the HUD is added to the scene's roots.
    /// </summary>
    private void AddDisplay<T>(string name, out Text text, Action<T, Text> wire) where T : Component, new()
    {
        var child = Child(name);
        text = child.AddComponent<Text>();
        wire(child.AddComponent<T>(), text);
    }

    /// <summary>
    /// Needs _hud to be set, since the new object is parented to it.
    /// </summary>
    private GameObject Child(string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(_hud!.Transform);
        return child;
    }

    /// <summary>
    /// Changes the target only; the bar takes it into account at the next stack event, so callers
    /// change the stack afterwards.
    /// </summary>
    private void SetTarget(int target) => Scene.Manager.CurrentLevel!.TargetPizzasCount = target;

    private void Carry(int count)
    {
        for (int i = 0; i < count; i++) Scene.Stack.AddPizza(Scene.SpawnPizza(new Vector3(0f, 0.2f, 2f)));
    }

    [Fact]
    public void The_first_values_are_shown_at_start_and_the_bar_keeps_its_scale_while_no_level_existed()
    {
        // Seven digits would show up as 1.234.567 if the bank's text used the thread culture's
        // grouping.
        _store.SetInt("Money", 1234567);

        Start();

        // The first load emptied the stack, with its event, before any level was there to give a target.
        Assert.Equal(PlacedBarScale, _bar!.LocalScale);
        Assert.Equal(("0", "0", "Level 1", "1234567", ""), (_boxes!.Value, _coins!.Value, _level!.Value, _bank!.Value, _reward!.Value));
    }

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(41, "Level 42")]
    public void The_level_number_counts_from_one_at_start_and_on_each_change(int index, string shown)
    {
        _store.SetInt("LevelIndex", index);
        Start();
        Assert.Equal(shown, _level!.Value);

        // The index counts from zero, so 1233 is shown as 1234, with no group separator. Going
        // back to the first index shows that the text follows a decrease too.
        Scene.Manager.LevelIndex = 1233;
        Assert.Equal("Level 1234", _level.Value);
        Scene.Manager.LevelIndex = index;
        Assert.Equal(shown, _level.Value);
    }

    [Fact]
    public void The_counters_follow_the_stack_the_run_and_the_bank()
    {
        Start();

        Carry(2);
        // 5 - 8 leaves -3, so the run's coins may go below zero. The expected text has the plain
        // hyphen, where the thread's culture would write a true minus sign.
        Scene.Player.AddCoin(5);
        Scene.Player.TakeCoin(8);
        Scene.Player.Info.MoneyBank = 40;

        Assert.Equal(("2", "-3", "40"), (_boxes!.Value, _coins!.Value, _bank!.Value));
    }

    [Fact]
    public void The_box_counter_shows_0_while_disabled_and_waits_for_the_next_change_once_enabled_again()
    {
        Start();
        Carry(2);
        var display = _boxes!.GetComponent<BoxesDisplay>()!;

        display.Enabled = false;
        Assert.Equal("0", _boxes.Value);
        // The stack now holds 3, yet neither this change nor enabling the display updates the
        // text. The next pizza brings it to 2 + 1 + 1 = 4, which shows that the display reads the
        // whole stack and does not count events.
        Carry(1);
        Assert.Equal("0", _boxes.Value);

        display.Enabled = true;
        Assert.Equal("0", _boxes.Value);
        Carry(1);
        Assert.Equal("4", _boxes.Value);
    }

    [Theory]
    [InlineData(4, 1, 0.25f)]
    [InlineData(4, 3, 0.75f)]
    [InlineData(2, 3, 1f)] // capped beyond the target
    [InlineData(0, 0, 1f)] // 0 / 0
    [InlineData(0, 2, 1f)] // 2 / 0
    public void The_bar_scales_along_x_with_the_share_of_the_target_carried(int target, int carried, float expectedScale)
    {
        Start();
        // With target 4 and carried 1, the stack goes up to 2 and back to 1, and 1 / 4 gives 0.25.
        // With target 2 and carried 3, the share of 1.5 is capped at 1.
        SetTarget(target);

        // One more than wanted, then knocked off, so that even an empty stack raises the event.
        Carry(carried + 1);
        Scene.Stack.RemovePizza(1);

        // The share replaces the placed x scale and does not multiply it: a quarter gives 0.25,
        // not 0.125.
        Assert.Equal(new Vector3(expectedScale, 1f, 1f), _bar!.LocalScale);
    }

    [Theory]
    [InlineData(120, "You got 120 coins")]
    [InlineData(-5, "You got -5 coins")]
    public void The_reward_text_tells_the_coins_of_the_level(int reward, string shown)
    {
        Start();

        _reward!.GetComponent<RewardDisplay>()!.ShowReward(reward);

        Assert.Equal(shown, _reward.Value);
    }

    [Fact]
    public void Destroyed_displays_are_no_longer_reached()
    {
        Start();
        SetTarget(4);
        Scene.World.Destroy(_hud!);
        Scene.Frame();

        Carry(2);
        Scene.Player.AddCoin(3);
        Scene.Player.Info.MoneyBank = 9;
        Scene.Manager.LevelIndex = 5;

        // The fields still refer to the destroyed components, so their last texts can be read. A
        // level display that was still listening would now say Level 6.
        Assert.Equal(("0", "0", "Level 1", "0"), (_boxes!.Value, _coins!.Value, _level!.Value, _bank!.Value));
        Assert.Equal(PlacedBarScale, _bar!.LocalScale);
    }
}

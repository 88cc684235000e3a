/*
 * Tests the upgrade shop from purchase to screen: PowerUpManager spends the bank and raises a
 * multiplier and its price in the player's Info, PowerUpDisplay writes the results into four
 * labels, and ShopButtons ties two buttons to the manager. Each test first seeds `_store` if it
 * needs saved values, then calls Start, which builds the shop and fills the nullable fields. Only
 * after that may it buy, tap or read Texts.
 */
using System.Numerics;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;
using Velmora.Tests.Game.Ui;
using Velmora.UI;

namespace Velmora.Tests.Game.Progress;

public sealed class UpgradeShopTests : IDisposable
{
    /// <summary>
    /// Created before the scene and disposed after it, so the labels are written while it is in
    /// force.
    /// </summary>
    private readonly ForeignNumberCulture _culture = new();
    private readonly KeyValueStore _store = KeyValueStore.InMemory();
    private TestScene? _scene;
    private GameObject? _shop, _display;
    private PowerUpManager? _manager;
    private Text? _powerLevel, _powerPrice, _moneyLevel, _moneyPrice;
    private Button? _powerButton, _moneyButton;

    public void Dispose()
    {
        // Null when a test fails before Start has built the scene.
        _scene?.Dispose();
        _culture.Dispose();
    }

    private TestScene Scene => _scene!;
    private PlayerBaseInfo Info => Scene.Player.Info;
    private (string, string, string, string) Texts => (_powerLevel!.Value, _powerPrice!.Value, _moneyLevel!.Value, _moneyPrice!.Value);

    /// <summary>The runner's scene with a shop canvas (manager, display, buttons), after its first frame.</summary>
    private void Start()
    {
        // The shop joins the roots before loading, so it starts along with the rest of the scene.
        // Saved values must be in `_store` by now.
        _scene = new TestScene(store: _store, beforeLoad: scene => scene.Roots.Add(BuildShop()));
        Scene.Frame();
    }

    private GameObject BuildShop()
    {
        _shop = new GameObject("Shop");
        _shop.AddComponent<Canvas>();
        _manager = _shop.AddComponent<PowerUpManager>();

        _display = Child("Display");
        var display = _display.AddComponent<PowerUpDisplay>();
        // The chained assignment gives the display and the test the same Text, so the test reads
        // exactly what the display wrote.
        display.PowerMultiplierLevel = _powerLevel = Child("PowerLevel").AddComponent<Text>();
        display.PowerMultiplierPrice = _powerPrice = Child("PowerPrice").AddComponent<Text>();
        display.MoneyMultiplierLevel = _moneyLevel = Child("MoneyLevel").AddComponent<Text>();
        display.MoneyMultiplierPrice = _moneyPrice = Child("MoneyPrice").AddComponent<Text>();

        var buttons = _shop.AddComponent<ShopButtons>();
        buttons.PowerUpManager = _manager;
        buttons.PowerButton = _powerButton = AddButton("PowerButton", anchorX: 0.25f);
        buttons.MoneyButton = _moneyButton = AddButton("MoneyButton", anchorX: 0.75f);
        return _shop;
    }

    private Button AddButton(string name, float anchorX)
    {
        var button = Child(name);
        var rect = button.AddComponent<ScreenRect>();
        // Equal anchors pin the button to one point and leave its extent to Size. The anchors at
        // 0.25 and 0.75 put the two buttons half a screen apart, so a tap on one centre misses the
        // other.
        rect.AnchorMin = rect.AnchorMax = new Vector2(anchorX, 0.5f);
        rect.Size = new Vector2(200f, 100f);
        button.AddComponent<Image>();
        return button.AddComponent<Button>();
    }

    /// <summary>
    /// Parents to `_shop`, which BuildShop must therefore set before its first call.
    /// </summary>
    private GameObject Child(string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(_shop!.Transform);
        return child;
    }

    /// <summary>
    /// Presses and releases at the button's centre, with a frame for each phase because touches are
    /// read once a frame. The finger is lifted at the end so that no touch stays behind for later
    /// frames.
    /// </summary>
    private void Tap(Button button)
    {
        var rect = button.GetComponent<ScreenRect>()!.GetScreenRectangle();
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Scene.Touches.Hold(new Touch(0, centre, TouchPhase.Began));
        Scene.Frame();
        Scene.Touches.Hold(new Touch(0, centre, TouchPhase.Ended));
        Scene.Frame();
        Scene.Touches.Lift();
    }

    /// <summary>
    /// Puts all five events into one list, so their order across bank, multiplier and price can be
    /// compared. Call it after Start, or there is no Info to subscribe to.
    /// </summary>
    private List<string> RecordEvents()
    {
        var events = new List<string>();
        Info.OnMoneyBankChanged += value => events.Add($"bank {value}");
        Info.OnPowerMultiplierChanged += value => events.Add("power");
        Info.OnPowerMultiplierPriceChanged += value => events.Add($"power price {value}");
        Info.OnMoneyMultiplierChanged += value => events.Add("money");
        Info.OnMoneyMultiplierPriceChanged += value => events.Add($"money price {value}");
        return events;
    }

    [Theory]
    [InlineData(true, 0, 0, true)] // the fresh game's free first purchase
    [InlineData(true, 15, 15, true)]
    [InlineData(true, 14, 15, false)]
    [InlineData(false, 0, 0, true)]
    [InlineData(false, 15, 15, true)]
    [InlineData(false, 14, 15, false)]
    public void A_purchase_needs_a_bank_of_at_least_the_price_and_raises_bank_multiplier_then_price(bool power, int bank, int price, bool buys)
    {
        _store.SetInt("Money", bank);
        // Seeds the price of the tested kind only; the other keeps its default of 0.
        _store.SetInt(power ? "PowerMultiplierPrice" : "MoneyMultiplierPrice", price);
        Start();
        var events = RecordEvents();
        string kind = power ? "power" : "money";

        if (power) _manager!.LevelUpPowerMultiplier();
        else _manager!.LevelUpMoneyMultiplier();

        // With bank 15 and price 15 the power purchase gives "bank 0", "power", "power price 30".
        // A refused one, 14 against 15, raises nothing.
        Assert.Equal(buys ? [$"bank {bank - price}", kind, $"{kind} price {price + 15}"] : [], events);
        Assert.Equal(buys ? bank - price : bank, Info.MoneyBank);
        // A purchase adds 0.1 to the starting 1.0 or 2.0.
        Assert.Equal(buys ? (power ? "1.1" : "2.1x") : (power ? "1.0" : "2.0x"), power ? _powerLevel!.Value : _moneyLevel!.Value);
    }

    [Fact]
    public void The_display_shows_the_single_precision_sums_with_one_decimal_and_the_prices()
    {
        _store.SetInt("Money", 1000);
        Start();
        Assert.Equal(("1.0", "0", "2.0x", "0"), Texts);

        for (int i = 0; i < 3; i++) _manager!.LevelUpPowerMultiplier();
        // Adding 0.1 three times in single precision gives 1.3000001, and the stored value keeps
        // that error; only the label rounds.
        Assert.Equal(1.3000001f, Info.PowerMultiplier);
        // The price starts at 0 and grows by 15, so three purchases cost 0 + 15 + 30 = 45 and the
        // next one costs 45.
        Assert.Equal(("1.3", "45", 1000 - 0 - 15 - 30), (_powerLevel!.Value, _powerPrice!.Value, Info.MoneyBank));

        // Each sum lies just below its tenth and still rounds up to it.
        (float Stored, string Shown)[] moneySteps = [(2.1f, "2.1x"), (2.1999998f, "2.2x"), (2.2999997f, "2.3x")];
        foreach (var (stored, shown) in moneySteps)
        {
            _manager!.LevelUpMoneyMultiplier();
            Assert.Equal((stored, shown), (Info.MoneyMultiplier, _moneyLevel!.Value));
        }
        // The money price has its own count from 0, so the same 45 comes off the 955 left, leaving
        // 910.
        Assert.Equal(("45", 955 - 0 - 15 - 30), (_moneyPrice!.Value, Info.MoneyBank));
    }

    [Fact]
    public void A_button_the_bank_cannot_pay_looks_disabled_and_its_press_buys_nothing()
    {
        Start();
        // Bank and prices are both 0, and a bank equal to the price is enough.
        Assert.True(_powerButton!.LooksInteractable && _moneyButton!.LooksInteractable);

        Tap(_moneyButton!);
        Assert.Equal(("1.0", "0", "2.1x", "15"), Texts);
        // The free purchase raised the money price to 15 with a bank of 0, while power still costs
        // 0, so only one button changes its look.
        Assert.False(_moneyButton.LooksInteractable);
        Assert.True(_powerButton.LooksInteractable);

        Tap(_moneyButton);
        Assert.Equal(("2.1x", 0), (_moneyLevel!.Value, Info.MoneyBank));

        // Setting the bank is enough to refresh the button, with no purchase or frame between.
        Info.MoneyBank = 15;
        Assert.True(_moneyButton.LooksInteractable);
        Tap(_moneyButton);
        Assert.Equal(("2.2x", "30", 0), (_moneyLevel.Value, _moneyPrice!.Value, Info.MoneyBank));
    }

    [Fact]
    public void A_destroyed_display_is_no_longer_reached()
    {
        _store.SetInt("Money", 100);
        Start();
        Scene.World.Destroy(_display!);
        // Destruction completes at the end of a frame, so one has to pass before the purchases.
        Scene.Frame();

        _manager!.LevelUpPowerMultiplier();
        _manager.LevelUpMoneyMultiplier();

        // Both purchases are free and go through. The labels hang under the shop and outlive the
        // display, so they would show 1.1 and 2.1x if the destroyed display still received the
        // events.
        Assert.Equal(("1.0", "0", "2.0x", "0"), Texts);
    }
}

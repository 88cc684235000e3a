/*
 * Checks that visual effects change what is drawn while leaving game state alone. The constructor
 * sets up a world with a camera and one blue box; each test starts effects through World.Effects,
 * moves time on with Step, and reads the result from a SceneDrawList, or from the UI draw items
 * for counted text. An effect's progress shows only after a Step, and the draw list only reflects
 * the world as of its last Collect. ActiveCount falling back to 0 shows that an effect has ended.
 */
using System.Numerics;
using Velmora.Platform.Localization;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.Tests.Platform.UI;

namespace Velmora.Tests.Platform.Rendering;

public sealed class EffectSystemTests : IDisposable
{
    private readonly World _world = new(randomSeed: 5) { Ui = { ReferenceSize = UiFixture.ReferenceSize } };
    private readonly SceneDrawList _frame = new();
    private readonly MeshRenderer _box;

    public EffectSystemTests()
    {
        _world.CreateObject("Camera").AddComponent<Camera>();
        var box = _world.CreateObject("Box");
        box.Transform.Position = new Vector3(0f, 1f, 10f);
        _box = box.AddComponent<MeshRenderer>();
        _box.Color = new Color(0, 0, 200);
        _world.Step(0.02f);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Collects afresh on each call, so it shows the world as it is now. Single also makes it a
    /// check: it throws if the box is missing from the frame or drawn twice.
    /// </summary>
    private MeshDraw BoxDraw()
    {
        _frame.Collect(_world);
        return _frame.Meshes.Single(mesh => mesh.Source == _box);
    }

    [Fact]
    public void A_pulse_and_a_flash_change_how_the_box_is_drawn_for_their_life_and_never_its_transform()
    {
        var resting = BoxDraw();
        _world.Effects.StartPulse(_box.GameObject, PulseShape.Squash, duration: 0.4f, strength: 0.3f);
        _world.Effects.StartFlash(_box.GameObject, new Color(255, 0, 0), duration: 0.4f);
        _world.Step(0.05f);

        var pulsed = BoxDraw();
        // The box is not rotated, so M11 and M22 are its drawn width and height.
        Assert.True(pulsed.Model.M22 < resting.Model.M22 && pulsed.Model.M11 > resting.Model.M11, "squashed: lower and wider");
        Assert.Equal(resting.Model.Translation, pulsed.Model.Translation);
        Assert.True(pulsed.Color.R > 100 && pulsed.Color.B < 200, $"flashed red: {pulsed.Color}");
        Assert.Equal((new Vector3(0f, 1f, 10f), Vector3.One), (_box.Transform.Position, _box.Transform.LocalScale));

        // One more second, well past the 0.4 s life of both effects, after which the draw must
        // equal the resting one.
        for (int i = 0; i < 20; i++) _world.Step(0.05f);
        Assert.Equal(resting, BoxDraw());
        Assert.Equal(0, _world.Effects.ActiveCount);
    }

    [Fact]
    public void A_fade_draws_its_object_and_what_is_below_it_see_through_until_it_is_set_back_or_switched_off()
    {
        var lid = _world.CreateObject("Lid");
        lid.Transform.SetParent(_box.Transform);
        var lidRenderer = lid.AddComponent<MeshRenderer>();
        byte[] Opacities()
        {
            _frame.Collect(_world);
            return [.. _frame.Meshes.Where(mesh => mesh.Source == _box || mesh.Source == lidRenderer).Select(mesh => mesh.Color.A)];
        }

        _world.Effects.SetOpacity(lid, 0.5f);
        _world.Effects.SetOpacity(_box.GameObject, 0.5f);
        _world.Step(0.02f);
        // Opacities multiply down the hierarchy and the alpha is cut to a whole number: 255 * 0.5
        // = 127.5 gives 127 for the box, and 255 * 0.25 = 63.75 gives 63 for the lid.
        Assert.Equal([127, 63], Opacities());

        _world.Effects.SetOpacity(lid, 1f);
        Assert.Equal([127, 127], Opacities());
        _box.GameObject.SetActive(false);
        // This step runs while the box is off, and by the time it is switched on again the fade
        // has been dropped for it and for the lid.
        _world.Step(0.02f);
        _box.GameObject.SetActive(true);
        Assert.Equal([255, 255], Opacities());
        Assert.Equal(new Vector3(0f, 1f, 10f), _box.Transform.Position);
    }

    [Fact]
    public void A_burst_and_a_floating_text_draw_for_their_life_and_leave_the_games_random_draws_alone()
    {
        // A second world with the same seed and no effects. If the burst had drawn from the game's
        // random numbers, the next value of the two worlds would differ.
        var plain = new World(randomSeed: 5);
        _world.Effects.Burst(new Vector3(0f, 1f, 10f), new Color(255, 220, 0), count: 12, speed: 3f, size: 0.2f, duration: 0.5f);
        _world.Effects.ShowFloatingText("+1", new Vector3(0f, 2f, 10f), Color.White, height: 0.5f, rise: 1f, duration: 0.5f);
        _world.Step(0.1f);

        _frame.Collect(_world);
        // Burst pieces belong to no renderer, so their Source is null, which tells them from the
        // box.
        Assert.Equal(12, _frame.Meshes.Count(mesh => mesh.Source is null));
        var text = Assert.Single(_frame.Texts);
        Assert.True(text.Position.Y > 2f && text.Color.A == 255, $"rising, opaque for now: {text}");
        Assert.Equal(plain.Random.Range(0f, 1f), _world.Random.Range(0f, 1f));

        for (int i = 0; i < 10; i++) _world.Step(0.1f);
        _frame.Collect(_world);
        Assert.Single(_frame.Meshes);
        Assert.Empty(_frame.Texts);
        plain.Dispose();
    }

    [Fact]
    public void A_sink_keeps_a_switched_off_shape_in_sight_going_down_for_its_time_then_lets_it_go()
    {
        var resting = BoxDraw();
        _world.Effects.StartSink(_box, depth: 0.8f, duration: 0.2f);
        // While the renderer is still enabled the sink changes nothing; it shows only once the
        // shape is switched off.
        Assert.Equal(resting, BoxDraw());

        _box.Enabled = false;
        var heights = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            _world.Step(0.05f);
            var sunk = BoxDraw();
            Assert.Equal((resting.Shape, resting.Color), (sunk.Shape, sunk.Color));
            heights.Add(sunk.Model.Translation.Y);
        }

        Assert.True(heights[0] < 1f && heights[0] > 0.2f, $"a twentieth of a second in, the box is drawn at {heights[0]}");
        Assert.Equal(heights.OrderByDescending(height => height), heights);
        // The sink goes from height 1 to 0.2. After 0.15 s of 0.2 s an even descent would be at
        // 0.4, so this bound demands one that is quicker early on.
        Assert.True(heights[^1] < 0.25f, $"nearly down by the end, at {heights[^1]}");
        Assert.Equal(new Vector3(0f, 1f, 10f), _box.Transform.Position);

        // Brings the total to 0.21 s, just past the sink's 0.2 s.
        _world.Step(0.06f);
        _frame.Collect(_world);
        Assert.Empty(_frame.Meshes);
        Assert.Equal(0, _world.Effects.ActiveCount);
        Assert.Equal(new Vector3(0f, 1f, 10f), _box.Transform.Position);
    }

    [Fact]
    public void A_long_sink_draws_nothing_while_its_object_is_inactive_and_ends_when_the_object_goes()
    {
        _box.Enabled = false;
        _world.Effects.StartSink(_box, depth: 0.8f, duration: 10f);
        _world.Step(0.05f);
        // Called for its check alone: it throws unless the sinking box is drawn once, so the empty
        // frame below is due to the object being inactive.
        BoxDraw();

        _box.GameObject.SetActive(false);
        _frame.Collect(_world);
        Assert.Empty(_frame.Meshes);

        _world.Destroy(_box.GameObject);
        _world.Step(0.05f);
        // Only about 0.1 s of the 10 s has passed, so it is the destroyed object that ends the
        // sink, not its time.
        Assert.Equal(0, _world.Effects.ActiveCount);
    }

    [Fact]
    public void A_count_draws_the_figures_on_the_way_in_the_players_language_each_in_its_form_and_then_the_texts_own_value()
    {
        var polish = StringTable.Parse("pl", """
            { "name": "Polski", "texts": { "reward": { "one": "Zdobywasz {0} monetę", "few": "Zdobywasz {0} monety", "many": "Zdobywasz {0} monet" } } }
            """u8, "pl.json");
        _world.Translations = new Translations([polish]);
        var label = _world.Canvas("Hud").Box("Reward", 300, 60).AddComponent<Text>();
        label.Show("reward", 40);
        var items = new List<UiDrawItem>();
        string Shown()
        {
            _world.Ui.CollectDrawItems(items);
            return items.Single(item => item.Kind == UiDrawKind.Text).Text;
        }

        _world.Effects.CountUp(label, 0, 40, duration: 1f, "reward");
        var seen = new List<string>();
        // Twelve steps make 1.2 s, so the last ones come after the 1 s count and show the label's
        // own text.
        for (int i = 0; i < 12; i++)
        {
            _world.Step(0.1f);
            seen.Add(Shown());
        }

        Assert.True(seen.Distinct().Count() > 5, string.Join(" | ", seen));
        Assert.All(seen, shown =>
        {
            int figure = int.Parse(shown.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            // Polish plural rule: 1 takes "one"; figures ending in 2 to 4 take "few", except 12 to
            // 14; the rest take "many". So 22 gives "monety", while 0, 12 and 40 give "monet".
            string form = figure == 1 ? "monetę" : figure % 10 is >= 2 and <= 4 && figure % 100 is < 12 or > 14 ? "monety" : "monet";
            Assert.Equal($"Zdobywasz {figure} {form}", shown);
        });
        Assert.Equal("Zdobywasz 40 monet", seen[^1]);
        Assert.Equal("Zdobywasz 40 monet", label.Value);
    }

    [Fact]
    public void Starting_and_drawing_effects_allocates_nothing_once_warm()
    {
        // A round lasts 0.1 s but most of its effects last 0.2 s or 0.3 s, so rounds overlap and
        // the warm-up reaches the same load as the measured rounds.
        void Round()
        {
            _world.Effects.StartPulse(_box.GameObject, PulseShape.Punch, 0.2f, 0.2f);
            _world.Effects.StartFlash(_box.GameObject, Color.White, 0.2f);
            _world.Effects.Burst(Vector3.Zero, Color.White, 8, 2f, 0.1f, 0.3f);
            _world.Effects.ShowFloatingText("+1", Vector3.Zero, Color.White, 0.5f, 1f, 0.3f);
            _world.Effects.Shake(0.2f, 0.2f);
            _world.Effects.StartSink(_box, 0.1f, 0.05f);
            for (int i = 0; i < 5; i++)
            {
                _world.Step(0.02f);
                _frame.Collect(_world);
            }
        }
        // A sink draws only for a switched-off shape, so this brings its drawing into the
        // measurement.
        _box.Enabled = false;
        // Warm enough for the runtime to have compiled every path for good.
        for (int i = 0; i < 100; i++) Round();
        Assert.Equal(0, ThreadAllocations.Of(() =>
        {
            for (int i = 0; i < 20; i++) Round();
        }));
    }
}

/*
 * Checks how opaque the carried pizzas are drawn by stepping the shipped game and reading the
 * colours in the collected draw list. StackOpacities sets the stack's height, lets the fade settle
 * and leaves its frame in the shared list, which the test inspects again afterwards.
 */
using Velmora.Levels;
using Velmora.Levels.PickUps;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game.Feel;

public sealed class StackFadeTests : IDisposable
{
    private readonly GameSession _session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 1);
    private readonly SceneDrawList _frame = new();

    public void Dispose() => _session.Dispose();

    private World World => _session.World;

    /// <summary>How opaque each carried pizza is drawn, from the bottom of the stack up, once the fade has settled.</summary>
    private byte[] StackOpacities(int height)
    {
        var manager = World.Services.Get<LevelManager>()!;
        var stack = manager.Player.PizzaStack;
        var template = manager.CurrentLevel!.Pizzas[0].GameObject;
        // Only one of the two loops does any work: the first shrinks a stack that is too tall, the
        // second fills it with copies of a pizza of the level.
        World.Invoke(() =>
        {
            while (stack.Pizzas.Count > height) stack.RemovePizza(1);
            while (stack.Pizzas.Count < height) stack.AddPizza(World.Instantiate(template).GetComponent<Pizza>()!);
        });
        for (int i = 0; i < 60; i++) World.Step(1f / 60f);
        _frame.Collect(World);
        // The stack enumerates from the top, so it is reversed to put the bottom pizza at index 0.
        return [.. stack.Pizzas.Reverse().Select(pizza => _frame.Meshes.First(mesh => mesh.Source?.GameObject == pizza.GameObject).Color.A)];
    }

    [Fact]
    public void A_tall_stack_fades_its_upper_pizzas_over_the_road_ahead_and_a_short_one_or_what_leaves_it_stays_solid()
    {
        World.Step(1f / 60f);
        var tall = StackOpacities(18);
        var shortStack = StackOpacities(3);

        Assert.All(tall[..3], opacity => Assert.Equal(255, opacity));
        Assert.True(tall[^1] < 255 / 2, $"the top pizza of a tall stack is drawn at {tall[^1]} of 255");
        // The higher a pizza, the further ahead the road it hides, the fainter it is drawn.
        Assert.Equal(tall.OrderDescending(), tall);
        Assert.All(shortStack, opacity => Assert.Equal(255, opacity));
        // The list still holds the frame of the short stack, so this also covers the pizzas
        // dropped between 18 and 3.
        Assert.DoesNotContain(_frame.Meshes, mesh => mesh.Source?.GameObject.GetComponent<Pizza>() is not null && mesh.Color.A < 255);
    }
}

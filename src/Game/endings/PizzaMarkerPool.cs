using Velmora.Platform.Scene;

namespace Velmora.Levels.Endings.SimpleEnding;

/// <summary>
/// The markers of endings past, set aside in the world for the endings to come: a win otherwise cloned a
/// marker for every carried pizza. A marker is taken again as a new clone of its template would be, and
/// put back, switched off, when the level it served is replaced.
/// </summary>
internal sealed class PizzaMarkerPool
{
    private readonly World _world;
    private readonly GameObject _shelf;
    private readonly Dictionary<GameObject, Stack<PizzaMarker>> _spareByTemplate = new();

    private PizzaMarkerPool(World world)
    {
        _world = world;
        _shelf = world.CreateObject("SpareMarkers");
        _shelf.SetActive(false);
    }

    public static PizzaMarkerPool Of(World world)
    {
        if (world.Services.Get<PizzaMarkerPool>() is { } pool) return pool;
        pool = new PizzaMarkerPool(world);
        world.Services.TryAdd(pool);
        return pool;
    }

    /// <summary>A marker for <paramref name="pizza"/> under <paramref name="parent"/>, as if cloned from <paramref name="template"/> now.</summary>
    public PizzaMarker Take(PizzaMarker template, Transform parent, Levels.PickUps.Pizza pizza)
    {
        PizzaMarker marker;
        if (_spareByTemplate.TryGetValue(template.GameObject, out var spare) && spare.TryPop(out var kept) && kept.IsAlive())
        {
            _world.Reuse(kept.GameObject, template.GameObject, parent);
            kept.Begin();
            marker = kept;
        }
        else
        {
            marker = _world.Instantiate(template.GameObject, parent: parent).GetComponent<PizzaMarker>()!;
        }
        marker.Initialize(pizza);
        return marker;
    }

    public void Put(PizzaMarker template, PizzaMarker marker)
    {
        if (!marker.IsAlive() || marker.GameObject.IsDestroyPending || !_shelf.IsAlive() || _shelf.IsDestroyPending) return;
        marker.GameObject.SetActive(false);
        marker.Transform.SetParent(_shelf.Transform, keepWorldPose: false);
        if (!_spareByTemplate.TryGetValue(template.GameObject, out var spare)) _spareByTemplate[template.GameObject] = spare = new Stack<PizzaMarker>();
        spare.Push(marker);
    }
}

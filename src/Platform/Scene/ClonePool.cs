namespace Velmora.Platform.Scene;

/// <summary>
/// Clones of templates set aside in a world for reuse, by template. A clone put back is switched off on a
/// shelf of the pool's own; taken again it is made what a new clone would be (<see cref="World.Reuse"/>).
/// Clones of a template that <see cref="World.CanReuse"/> refuses are never kept: taking always clones anew.
/// </summary>
public sealed class ClonePool
{
    private readonly World _world;
    private readonly GameObject _shelf;
    private readonly Dictionary<GameObject, Stack<GameObject>> _spareByTemplate = new();

    private ClonePool(World world)
    {
        _world = world;
        _shelf = world.CreateObject("SpareClones");
        _shelf.SetActive(false);
    }

    /// <summary>The world's pool, made when first asked for.</summary>
    public static ClonePool Of(World world)
    {
        if (world.Services.Get<ClonePool>() is { } pool) return pool;
        pool = new ClonePool(world);
        world.Services.TryAdd(pool);
        return pool;
    }

    /// <summary>A clone of <paramref name="template"/> placed as <see cref="World.Instantiate"/> places one: a spare one when there is one, else a new one.</summary>
    public GameObject Take(GameObject template, System.Numerics.Vector3? position = null,
        System.Numerics.Quaternion? rotation = null, Transform? parent = null)
    {
        if (_spareByTemplate.TryGetValue(template, out var spare))
        {
            while (spare.TryPop(out var clone))
            {
                if (!clone.IsAlive() || clone.IsDestroyPending) continue;
                _world.Reuse(clone, template, position, rotation, parent);
                return clone;
            }
        }
        return _world.Instantiate(template, position, rotation, parent);
    }

    /// <summary>Switches a clone of <paramref name="template"/> off and keeps it for the next <see cref="Take"/>; one that is being destroyed is left to go.</summary>
    public void Put(GameObject template, GameObject clone)
    {
        if (!clone.IsAlive() || clone.IsDestroyPending || !_shelf.IsAlive() || _shelf.IsDestroyPending || !World.CanReuse(template)) return;
        clone.SetActive(false);
        clone.Transform.SetParent(_shelf.Transform, keepWorldPose: false);
        if (!_spareByTemplate.TryGetValue(template, out var spare)) _spareByTemplate[template] = spare = new Stack<GameObject>();
        spare.Push(clone);
    }
}

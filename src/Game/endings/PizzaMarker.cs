using Velmora.Levels.PickUps;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.UI;

namespace Velmora.Levels.Endings.SimpleEnding;

/// <summary>What one carried pizza is worth now, as a label in the world; the reward zones set it.</summary>
public sealed partial class PizzaMarker : Component, IReusable
{
    private Pizza? _assignedTo;
    [SceneField] private WorldText? _text;

    public float CurrentCost { get; private set; }

    /// <summary>Raised once per frame with this marker.</summary>
    public event Action<PizzaMarker>? OnUpdate;

    public Pizza AssignedTo => _assignedTo!;

    /// <summary>The label; it keeps the template's text until the first cost update.</summary>
    public WorldText? Text { get => _text; internal set => _text = value; }

    public void Initialize(Pizza pizza) => _assignedTo = pizza;

    /// <summary>Starts the marker afresh, as its creation does: the plain pizza cost, no pizza, no listeners.</summary>
    public void StartAfresh()
    {
        _assignedTo = null;
        OnUpdate = null;
        CurrentCost = LevelManager.Instance?.PizzaCost ?? 0f;
    }

    /// <summary>Keeps the exact cost; the label shows only its whole coins.</summary>
    public void UpdateCost(float cost)
    {
        CurrentCost = cost;
        if (_text is not null) _text.Value = CounterText.Cost.Of((int)cost);
    }

    protected override void Awake() => StartAfresh();

    protected override void Update() => OnUpdate?.Invoke(this);
}

using Velmora.GameStream;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels;

/// <summary>
/// Holds the level templates and the running level index, and loads the level for that index; a
/// <see cref="Surroundings"/> beside it takes the loaded level's theme.
/// </summary>
public sealed partial class LevelManager : Component
{
    private static readonly string[] ThemeNames = Enum.GetNames<LevelTheme>();

    private int _levelIndex;
    [SceneField(Required = true)] private Player _player;
    [SceneField(Required = true), NonEmpty] private List<Level> _levels = new();
    [SceneField] private float _pizzaCost;

    /// <summary>The first level manager created in the world whose game code is running.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "One of the static accessors the design names.")]
    public static LevelManager? Instance => World.Acting?.Services.Get<LevelManager>();

    public Level? CurrentLevel { get; private set; }

    /// <summary>Raised with the index just set, after it was saved and reported.</summary>
    public event Action<int>? OnLevelIndexChanged;

    public int LevelIndex
    {
        get => _levelIndex;
        set
        {
            _levelIndex = value;
            GameSaver.LevelIndex = value;
            FacebookManager.Instance?.LevelEnded(value - 1);
            OnLevelIndexChanged?.Invoke(value);
        }
    }

    public Player Player { get => _player; internal set => _player = value; }

    /// <summary>The level templates in play order.</summary>
    public IReadOnlyList<Level> Templates => _levels;

    public float PizzaCost { get => _pizzaCost; internal set => _pizzaCost = value; }

    /// <summary>A level loaded in place of the list's while it is set (the daily, an endless level): the saved index stays as it is.</summary>
    public Level? StandIn { get; set; }

    /// <summary>Empties the stack, replaces the level clone with a fresh clone of the template for the index, and puts the runner on its spawn point.</summary>
    public void LoadCurrentLevel()
    {
        Player.PizzaStack.RestorePizzaStack();
        if (CurrentLevel.IsAlive()) CurrentLevel!.Ending?.SetClonesAside();
        DestroyLevel(CurrentLevel);
        var template = StandIn ?? _levels[TemplatePosition(_levelIndex, _levels.Count)];
        var clone = World.Instantiate(template.GameObject, template.Transform.Position, template.Transform.Rotation);
        CurrentLevel = clone.GetComponent<Level>();
        Player.Transform.Position = CurrentLevel!.SpawnPoint;
        if (GetComponent<Surroundings>() is { } surroundings) surroundings.Theme = ThemeNames[(int)CurrentLevel.ThemeAt(_levelIndex)];
    }

    /// <summary>The list repeats: the index grows without bound and picks its template modulo the count.</summary>
    public static int TemplatePosition(int levelIndex, int templateCount)
    {
        int position = levelIndex % templateCount;
        return position < 0 ? position + templateCount : position;
    }

    protected override void Awake()
    {
        if (!World.Services.TryAdd(this)) return;
        _levelIndex = GameSaver.LevelIndex;
    }

    protected override void OnDestroy() => DestroyLevel(CurrentLevel);

    private void DestroyLevel(Level? level)
    {
        if (level.IsAlive()) World.Destroy(level!.GameObject);
    }
}

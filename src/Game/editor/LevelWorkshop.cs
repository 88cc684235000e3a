using System.Numerics;
using System.Text;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Content;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Editor;

/// <summary>Which of the workshop's screens is up; closed, the game is as it always is.</summary>
public enum WorkshopScreen { Closed, Editing, Testing, Browsing }

/// <summary>
/// The level editor and the player's own levels, in the game's world beside the game: the editor's screen (a view
/// over the track from above and behind, the palette, the level's settings), a run of the level being made that
/// comes back to the editor when it ends, and the list of the player's own levels under "My levels". A run of an
/// own level goes through the game's own states and changes nothing saved: not the level reached, not the bank.
/// </summary>
public sealed partial class LevelWorkshop : Component
{
    /// <summary>How long a finished test run's result stays up before the editor comes back.</summary>
    public const float ResultSeconds = 2.5f;

    /// <summary>A level opens with the view this far ahead of the spawn point, which then shows near the bottom.</summary>
    private const float FirstViewZ = 12f;

    private ContentLoader? _loader;
    private string _contentDirectory = "";
    private IReadOnlyList<PieceKind>? _pieceKinds;
    private OwnLevels? _ownLevels;

    private LevelEditing? _editing;
    // Where the level being made is saved: one of the player's own (by name), or a file opened with --edit.
    private string? _ownName;
    private string? _filePath;
    private WorkshopScreen _returnTo;
    private float _resultShownFor;
    private int _coinsBeforeRun;
    private bool _wasChangedSinceSave;
    private bool _closeAsked;

    private Camera? _camera;
    private CameraFolllow? _follow;
    private CameraFraming? _framing;
    private readonly List<GameObject> _gameScreens = new();
    private readonly Queue<string> _received = new();

    public WorkshopScreen Screen { get; private set; }

    /// <summary>The level being made, or null while none is open.</summary>
    public LevelEditing? Editing => _editing;

    /// <summary>The player's own levels; null when the game keeps no data folder (its progress lives in memory).</summary>
    public OwnLevels? OwnLevels => _ownLevels;

    /// <summary>What the editor last said: a refused edit, a level saved, a file that would not load.</summary>
    public string Status { get; private set; } = "";

    /// <summary>The workshop of a world, if the game has one.</summary>
    public static LevelWorkshop? Of(World world) => world.Services.Get<LevelWorkshop>();

    /// <summary>Adds the workshop to a world whose scene is loaded: its screens, and the menu's entries that open them.</summary>
    /// <param name="ownLevelsFolder">Where the player's own levels are kept; null for none.</param>
    /// <param name="loader">Loads levels from the content folder <paramref name="contentDirectory"/>, whose pieces the palette offers.</param>
    public static LevelWorkshop AddTo(World world, string contentDirectory, ContentLoader loader, string? ownLevelsFolder)
    {
        LevelWorkshop? workshop = null;
        world.Invoke(() =>
        {
            workshop = world.CreateObject("LevelWorkshop").AddComponent<LevelWorkshop>();
            workshop.Prepare(contentDirectory, loader, ownLevelsFolder);
        });
        return workshop!;
    }

    private void Prepare(string contentDirectory, ContentLoader loader, string? ownLevelsFolder)
    {
        World.Services.TryAdd(this);
        _loader = loader;
        _contentDirectory = contentDirectory;
        _ownLevels = ownLevelsFolder is null ? null : new OwnLevels(ownLevelsFolder);
        _camera = Camera.Main(World);
        _follow = _camera?.GameObject.GetComponent<CameraFolllow>();
        _framing = _camera?.GameObject.GetComponent<CameraFraming>();
        foreach (var canvas in World.Components.OfType<Platform.UI.Canvas>()) _gameScreens.Add(canvas.GameObject);
        BuildMenuEntries();
    }

    /// <summary>The palette's pieces, read from the content the first time the editor needs them (most worlds, the autoplay's, never do).</summary>
    private IReadOnlyList<PieceKind> Kinds => _pieceKinds ??= PieceKind.ReadAll(_contentDirectory);

    /// <summary>Opens the editor on a new level with nothing on its track.</summary>
    public void OpenNew()
    {
        _ownName = null;
        _filePath = null;
        Edit(LevelDraft.New(Kinds), "a new level");
    }

    /// <summary>Opens the editor on a level file (a shipped level in the content folder, or a shared file); saving writes it back.</summary>
    /// <returns>Null when open; else why not (the file is missing, not a level, or does not load), and the editor stays as it was.</returns>
    public string? OpenFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Say($"{path}: cannot read the file ({e.Message})");
        }
        if (Checked(text, Path.GetFileName(path), out var draft) is { } problem) return Say(problem);
        _ownName = null;
        _filePath = Path.GetFullPath(path);
        Edit(draft!, Path.GetFileName(path));
        return null;
    }

    /// <summary>Opens one of the player's own levels in the editor.</summary>
    public string? OpenOwn(string name)
    {
        if (ReadOwn(name, out var draft) is { } problem) return Say(problem);
        _ownName = name;
        _filePath = null;
        Edit(draft!, name);
        return null;
    }

    /// <summary>Plays one of the player's own levels; the list comes back when the run ends.</summary>
    public string? PlayOwn(string name)
    {
        if (ReadOwn(name, out var draft) is { } problem) return Say(problem);
        if (Load(draft!, name) is not { } template) return Status;
        StartRun(template, WorkshopScreen.Browsing, startZ: null);
        return null;
    }

    /// <summary>Saves the level being made: back to its file, or as one of the player's own levels (a new one gets a free name).</summary>
    /// <returns>Null when saved; else why not.</returns>
    public string? Save()
    {
        if (_editing is null) return Say("no level is open");
        var text = _editing.Draft.Save();
        try
        {
            if (_filePath is { } path)
            {
                Platform.Storage.AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
                Say($"Saved {Path.GetFileName(path)}");
                Log.Info($"The editor saved the level to {path}.");
            }
            else
            {
                if (_ownLevels is null) return Say("this game keeps no data folder, so the level cannot be saved");
                _ownName ??= _ownLevels.FreeName();
                _ownLevels.Write(_ownName, text);
                Say($"Saved \"{_ownName}\" under My levels");
                Log.Info($"The editor saved the level to {_ownLevels.PathOf(_ownName)}.");
            }
        }
        catch (IOException e)
        {
            return Say($"The level was not saved: {e.Message}");
        }
        _wasChangedSinceSave = false;
        Refresh();
        return null;
    }

    /// <summary>Plays the level being made, from its spawn point or from where the view is; the editor comes back when the run ends.</summary>
    public string? PlayTest(bool fromView = false)
    {
        if (_editing is null) return Say("no level is open");
        if (Load(_editing.Draft, OwnFileName) is not { } template) return Status;
        StartRun(template, WorkshopScreen.Editing, fromView ? _viewZ : null);
        return null;
    }

    /// <summary>Leaves the editor for the menu; with changes not saved, only once asked twice.</summary>
    public void CloseEditor()
    {
        if (_wasChangedSinceSave && !_closeAsked)
        {
            _closeAsked = true;
            Say("The level has changes not saved: Save keeps them, Close again leaves without them");
            return;
        }
        Close();
    }

    /// <summary>Back to the game's menu, with the level the player has reached.</summary>
    public void Close()
    {
        _editing = null;
        if (LevelManager.Instance is { } list) list.StandIn = null;
        ShowGame();
        Screen = WorkshopScreen.Closed;
        GameFlow.Instance?.EnterState(GameStates.InMenu);
        ShowScreens();
    }

    /// <summary>Shows "My levels" in place of the menu.</summary>
    public void Browse()
    {
        _editing = null;
        if (LevelManager.Instance is { } list) list.StandIn = null;
        ShowGame();
        if (Screen != WorkshopScreen.Closed) GameFlow.Instance?.EnterState(GameStates.InMenu);
        Screen = WorkshopScreen.Browsing;
        // The list stands over the track alone: the menu's own controls are not to be reached under it.
        foreach (var screen in _gameScreens) screen.SetActive(false);
        FillBrowser();
        ShowScreens();
    }

    /// <summary>
    /// Checks a level handed over as a file (a shared one) as the game would load it and keeps it under "My levels";
    /// a level that would not load is refused with what is wrong.
    /// </summary>
    public string? Import(string path)
    {
        if (_ownLevels is null) return Say("this game keeps no data folder for levels");
        string text;
        try
        {
            text = Encoding.UTF8.GetString(Platform.Storage.RegularFile.ReadAllBytes(path, 16 << 20));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Say($"{Path.GetFileName(path)}: cannot read the file ({e.Message})");
        }
        if (Checked(text, Path.GetFileName(path), out _) is { } problem) return Say(problem);
        var stem = OwnLevelName(Path.GetFileNameWithoutExtension(path));
        var name = _ownLevels.Names().Contains(stem) ? $"{stem}-{_ownLevels.FreeName()}" : stem;
        try
        {
            _ownLevels.Write(name, text);
        }
        catch (IOException e)
        {
            return Say($"The level was not kept: {e.Message}");
        }
        Say($"Added \"{name}\" to My levels");
        if (Screen == WorkshopScreen.Browsing) FillBrowser();
        return null;
    }

    /// <summary>
    /// A level file handed over (dropped on the window): it joins the player's own levels, and "My levels" shows it or says
    /// why it cannot. During a run it waits for the run to end.
    /// </summary>
    public void Receive(string path)
    {
        _received.Enqueue(path);
        TakeReceived();
    }

    private void TakeReceived()
    {
        bool playing = Screen == WorkshopScreen.Testing || (Screen == WorkshopScreen.Closed && GameFlow.Instance?.ActiveState?.StateName != GameStates.InMenu);
        if (playing || _received.Count == 0) return;
        // From the menu "My levels" comes up to show it; a level being made stays open, and its status line tells.
        if (Screen == WorkshopScreen.Closed) Browse();
        while (_received.TryDequeue(out var path)) Import(path);
    }

    protected override void OnDestroy() => World.TimeScale = 1f;

    protected override void Update()
    {
        switch (Screen)
        {
            case WorkshopScreen.Editing:
                UpdateEditing();
                break;
            case WorkshopScreen.Testing:
                UpdateRun();
                break;
        }
        if (_received.Count > 0) TakeReceived();
        ShowScreens();
    }

    private string OwnFileName => $"{OwnLevels.FolderName}/{_ownName ?? "new-level"}.json";

    private string Say(string line)
    {
        Status = line;
        RefreshStatus();
        return line;
    }

    private string? ReadOwn(string name, out LevelDraft? draft)
    {
        draft = null;
        if (_ownLevels is null) return "this game keeps no data folder for levels";
        string text;
        try
        {
            text = _ownLevels.Read(name);
        }
        catch (IOException e)
        {
            return $"{name}: cannot read the level ({e.Message})";
        }
        return Checked(text, $"{name}.json", out draft);
    }

    /// <summary>Reads a level's text as the editor lays levels out and loads it as the game would; null when both went well.</summary>
    private string? Checked(string text, string fileName, out LevelDraft? draft)
    {
        draft = null;
        try
        {
            draft = LevelDraft.Parse(text, Kinds);
        }
        catch (InvalidDataException e)
        {
            return $"{fileName}: {e.Message}";
        }
        try
        {
            _loader!.LoadTemplate($"{OwnLevels.FolderName}/{fileName}", Encoding.UTF8.GetBytes(text));
        }
        catch (ContentException e)
        {
            draft = null;
            return e.Message;
        }
        return null;
    }

    /// <summary>The draft loaded as the game loads a level, or null (the loader's error said) when it does not load.</summary>
    private Level? Load(LevelDraft draft, string fileName)
    {
        try
        {
            return _loader!.LoadTemplate(fileName, Encoding.UTF8.GetBytes(draft.Save())).GetComponent<Level>();
        }
        catch (ContentException e)
        {
            Say(e.Message);
            return null;
        }
    }

    private void Edit(LevelDraft draft, string what)
    {
        if (_editing is not null) _editing.Changed -= OnDraftChanged;
        _editing = new LevelEditing(draft);
        _editing.Changed += OnDraftChanged;
        _wasChangedSinceSave = false;
        _closeAsked = false;
        _viewZ = FirstViewZ;
        _armed = null;
        CheckedProblems = null;
        ShowEditing();
        Say($"Editing {what}");
    }

    private void OnDraftChanged()
    {
        _wasChangedSinceSave = true;
        _closeAsked = false;
        AssessLater();
        ShowDraft();
        Refresh();
    }

    /// <summary>The editor's screen over the level being made, the game's screens hidden and its time stopped.</summary>
    private void ShowEditing()
    {
        BuildEditor();
        Screen = WorkshopScreen.Editing;
        if (CheckedProblems is null || Verdicts is null) AssessLater();
        if (GameFlow.Instance?.ActiveState?.StateName != GameStates.InMenu) GameFlow.Instance?.EnterState(GameStates.InMenu);
        foreach (var screen in _gameScreens) screen.SetActive(false);
        if (_follow is not null) _follow.Enabled = false;
        if (_framing is not null) _framing.Enabled = false;
        if (_camera is not null)
        {
            _camera.DrawnFollows = null;
            _camera.DrawnOffset = Vector3.Zero;
            _camera.DrawnTurn = Quaternion.Identity;
        }
        World.TimeScale = 0f;
        ShowDraft();
        PlaceCamera();
        Refresh();
        ShowScreens();
    }

    /// <summary>The game's own screens and camera, as play has them.</summary>
    private void ShowGame()
    {
        StopAssessment();
        World.TimeScale = 1f;
        foreach (var screen in _gameScreens) screen.SetActive(true);
        if (_framing is not null) _framing.Enabled = true;
        if (_camera is not null && LevelManager.Instance is { } levels) _camera.DrawnFollows = levels.Player.Transform;
        ClearMarkers();
    }

    /// <summary>Loads the level being made into the world in place of the last one; a level that does not load leaves the last one up.</summary>
    private void ShowDraft()
    {
        if (_editing is null || LevelManager.Instance is not { } levels) return;
        var template = Load(_editing.Draft, OwnFileName);
        if (template is null) return;
        levels.StandIn = template;
        levels.LoadCurrentLevel();
        FindProblems(levels.CurrentLevel!);
    }

    private void StartRun(Level template, WorkshopScreen returnTo, float? startZ)
    {
        if (GameFlow.Instance is not { } flow || LevelManager.Instance is not { } levels) return;
        _returnTo = returnTo;
        _resultShownFor = 0f;
        _coinsBeforeRun = levels.Player.Coins;
        ShowGame();
        Screen = WorkshopScreen.Testing;
        levels.StandIn = template;
        levels.LoadCurrentLevel();
        flow.EnterState(GameStates.InMenu);
        if (startZ is { } z)
        {
            var spawn = levels.CurrentLevel!.SpawnPoint;
            float finish = levels.CurrentLevel.Finish.Transform.Position.Z;
            levels.Player.Transform.Position = spawn with { Z = Math.Clamp(z, spawn.Z, MathF.Max(spawn.Z, finish - 5f)) };
        }
        flow.EnterState(GameStates.InGame);
        ShowScreens();
    }

    /// <summary>A run of an own level ends on its result screen, or when the player leaves it for the menu.</summary>
    private void UpdateRun()
    {
        var state = GameFlow.Instance?.ActiveState?.StateName;
        if (state is GameStates.Win or GameStates.Lose)
        {
            _resultShownFor += World.UnscaledDeltaTime;
            if (_resultShownFor < ResultSeconds) return;
        }
        else if (state != GameStates.InMenu)
        {
            return;
        }
        EndRun();
    }

    private void EndRun()
    {
        Log.Info($"A run of an own level ended: {(GameFlow.Instance?.ActiveState?.StateName == GameStates.Win ? "won" : "not won")}.");
        if (LevelManager.Instance is { } levels)
        {
            var player = levels.Player;
            player.ZeroCoins();
            if (_coinsBeforeRun > 0) player.AddCoin(_coinsBeforeRun);
        }
        if (_returnTo == WorkshopScreen.Editing && _editing is not null)
        {
            GameFlow.Instance?.EnterState(GameStates.InMenu);
            ShowEditing();
        }
        else
        {
            Screen = WorkshopScreen.Closed;
            Browse();
        }
    }

    /// <summary>A name for an own level from a file's: letters, digits and dashes.</summary>
    private static string OwnLevelName(string stem)
    {
        var name = new string(stem.Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '-').ToArray()).Trim('-');
        return name.Length == 0 ? "shared-level" : name;
    }
}

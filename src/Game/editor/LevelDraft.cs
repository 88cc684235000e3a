using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Levels;

namespace Velmora.Editor;

/// <summary>How a level ends: the tap meter and its reward zones, baskets to throw at, or a boss to throw at.</summary>
public enum EndingKind { Simple, Basket, Boss }

/// <summary>One object of a placed piece, as the level places it.</summary>
public readonly record struct PiecePart(string Name, Vector3 Position, Vector3 Rotation);

/// <summary>A piece in the level: an instance of a <see cref="PieceKind"/>, with where each of its parts stands.</summary>
public sealed record PlacedPiece(string Name, PieceKind Kind, IReadOnlyList<PiecePart> Parts)
{
    public Vector3 Position => Parts[Kind.MainPart].Position;
}

/// <summary>
/// A level being made: its file's JSON, laid out as the shipped levels are (a track with its rails, the spawn point,
/// the finish, the lists of pizzas, coins and obstacles, the ending), and the pieces in it as prefab instances. The
/// commands (<see cref="EditCommand"/>) change it; <see cref="Save"/> writes the compact level file the game loads.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>The track starts this far behind the spawn point and runs this far past the finish, under the ending.</summary>
    public const float TrackBehindSpawn = 10f;
    public const float TrackPastFinish = 80f;
    /// <summary>The simple ending's meter line stands this far before the finish.</summary>
    public const float MeterLineBeforeFinish = 20f;
    public const float ShortestLength = 20f;
    public const float LongestLength = 900f;
    public const int MostPizzasTarget = 20;

    private static readonly string[] TrackParts = ["Track", "RailLeft", "RailRight"];
    private static readonly string[] GroupObjects = ["Pizzas", "Coins", "Obstacles"];

    private readonly IReadOnlyList<PieceKind> _kinds;
    private JsonObject _root;
    private IReadOnlyList<PlacedPiece>? _pieces;

    private LevelDraft(JsonObject root, IReadOnlyList<PieceKind> kinds)
    {
        _root = root;
        _kinds = kinds;
    }

    /// <summary>The pieces the palette offers.</summary>
    public IReadOnlyList<PieceKind> Kinds => _kinds;

    /// <summary>The level root's name, which every reference inside the level starts with.</summary>
    public string RootName => LevelJson.Text(_root["name"])!;

    public int Target => (int)LevelJson.Number(LevelFieldsRead?["_targetPizzasCount"]);

    public LevelTheme Theme => Enum.TryParse<LevelTheme>(LevelJson.Text(LevelFieldsRead?["_theme"]), out var theme) ? theme : LevelTheme.ByNumber;

    /// <summary>How far ahead of the spawn point the finish line stands.</summary>
    public float Length => FinishPosition.Z - SpawnPosition.Z;

    public Vector3 SpawnPosition => LevelJson.Vector(Top("SpawnPoint")["position"], Vector3.Zero);

    public Vector3 FinishPosition => LevelJson.Vector(Top(FinishName)["position"], Vector3.Zero);

    public EndingKind Ending => EndingObject switch
    {
        var data when LevelJson.Text(data["prefab"]) == SimpleEndingFile => EndingKind.Simple,
        var data when HasComponent(data, "BossEnding") => EndingKind.Boss,
        _ => EndingKind.Basket,
    };

    /// <summary>How long the ending plays before the result, in seconds.</summary>
    public float EndingTime => (EndingHolder["fields"] as JsonObject)?["_endingTime"] is { } time ? LevelJson.Number(time) : Ending == EndingKind.Simple ? DefaultSimpleEndingTime : DefaultThrowEndingTime;

    /// <summary>How much each reward zone of a simple ending multiplies by over the one before; null for the throwing endings.</summary>
    public float? ZoneStep => Ending != EndingKind.Simple ? null
        : (EndingHolder["fields"] as JsonObject)?["_rewardMultiplierStep"] is { } step ? LevelJson.Number(step) : DefaultZoneStep;

    /// <summary>Every piece on the track and in the ending, in the file's order.</summary>
    public IReadOnlyList<PlacedPiece> Pieces => _pieces ??= ReadPieces();

    public PlacedPiece? Find(string name) => Pieces.FirstOrDefault(piece => piece.Name == name);

    /// <summary>Where a piece's part stands below the level's root, as a loaded level names it ("Obstacles/Slider-1-Far").</summary>
    public string PathOf(PlacedPiece piece, int part) => $"{ContainerName(piece.Kind.Group)}/{piece.Parts[part].Name}";

    public PieceKind KindNamed(string label) =>
        _kinds.FirstOrDefault(kind => kind.Label == label) ?? throw new EditRefusedException($"there is no piece called '{label}'");

    /// <summary>The level as its file holds it: what the game loads, and what <see cref="Parse"/> reads back the same.</summary>
    public string Save() => CompactJson.Write(new JsonObject { ["root"] = _root.DeepClone() });

    /// <summary>A level of a given length with nothing on its track yet, a simple ending and a target of 0.</summary>
    public static LevelDraft New(IReadOnlyList<PieceKind> kinds, float length = 100f)
    {
        const string name = "Level";
        var root = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Level",
                ["fields"] = new JsonObject
                {
                    ["_finish"] = LevelJson.ReferenceTo($"{name}/{FinishName}"),
                    ["_pizzaHolder"] = LevelJson.ReferenceTo($"{name}/Pizzas"),
                    ["_spawnPoint"] = LevelJson.ReferenceTo($"{name}/SpawnPoint"),
                    ["_targetPizzasCount"] = 0,
                    ["_ending"] = LevelJson.ReferenceTo($"{name}/Ending"),
                },
            }),
            ["children"] = new JsonArray(
                TrackPart("Track", 0f, -0.25f, 7f, 0.5f, "#5a5f6e"),
                TrackPart("RailLeft", -3.75f, 0.3f, 0.5f, 0.6f, "#3d4250"),
                TrackPart("RailRight", 3.75f, 0.3f, 0.5f, 0.6f, "#3d4250"),
                new JsonObject { ["name"] = "SpawnPoint", ["position"] = LevelJson.Write(Vector3.Zero) },
                new JsonObject { ["prefab"] = "pieces/finish.json", ["name"] = FinishName, ["position"] = LevelJson.Write(new Vector3(0f, 0.01f, length)) },
                new JsonObject { ["name"] = "Pizzas", ["components"] = new JsonArray(new JsonObject { ["type"] = "PizzaHolder" }), ["children"] = new JsonArray() },
                new JsonObject { ["name"] = "Coins", ["children"] = new JsonArray() },
                new JsonObject { ["name"] = "Obstacles", ["children"] = new JsonArray() }),
        };
        var draft = new LevelDraft(root, kinds);
        draft.FitTrack();
        draft.ReplaceEnding(EndingKind.Simple);
        return draft;
    }

    /// <summary>Reads a level file laid out as the editor writes them (and as the shipped levels are).</summary>
    /// <exception cref="InvalidDataException">The text is not JSON, or not a level the editor can lay out; the message says what is missing.</exception>
    public static LevelDraft Parse(string text, IReadOnlyList<PieceKind> kinds)
    {
        JsonObject top;
        try
        {
            top = JsonNode.Parse(text, documentOptions: PieceKind.ContentJson) as JsonObject ?? throw new InvalidDataException("a level file holds one object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not a level file: invalid JSON at line {e.LineNumber + 1}", e);
        }
        if (top["root"] is not JsonObject root || LevelJson.Text(root["name"]) is null) throw new InvalidDataException("a level file holds { \"root\": OBJECT } with a name");
        var draft = new LevelDraft(root, kinds);
        if (draft.LevelComponentOrNull() is null) throw new InvalidDataException("the level's root has no Level component");
        foreach (var name in TrackParts.Concat(["SpawnPoint", FinishName]).Concat(GroupObjects))
        {
            if (LevelJson.Child(root, name) is null) throw new InvalidDataException($"the level has no '{name}', which the editor lays it out by");
        }
        if (draft.EndingObjectOrNull() is not { } ending) throw new InvalidDataException("the level's ending is not one of its objects");
        if (LevelJson.Text(ending["prefab"]) != SimpleEndingFile && !HasComponent(ending, "BasketEnding") && !HasComponent(ending, "BossEnding"))
            throw new InvalidDataException($"the editor knows three endings: an instance of {SimpleEndingFile}, or an object with a BasketEnding or a BossEnding");
        return draft;
    }

    internal JsonObject Snapshot() => _root.DeepClone().AsObject();

    internal void Restore(JsonObject snapshot)
    {
        _root = snapshot.DeepClone().AsObject();
        Changed();
    }

    internal void SetTarget(int target)
    {
        if (target < 0 || target > MostPizzasTarget) throw new EditRefusedException($"a target is between 0 and {MostPizzasTarget} pizzas, the most a stack holds");
        LevelFields["_targetPizzasCount"] = target;
    }

    internal void SetTheme(LevelTheme theme)
    {
        if (theme == LevelTheme.ByNumber) LevelFields.Remove("_theme");
        else LevelFields["_theme"] = theme.ToString();
    }

    /// <summary>Moves the finish, and the ending behind it, to <paramref name="length"/> ahead of the spawn point; the track follows.</summary>
    internal void SetLength(float length)
    {
        if (length < ShortestLength || length > LongestLength)
            throw new EditRefusedException(string.Create(CultureInfo.InvariantCulture, $"a level is {ShortestLength:0} to {LongestLength:0} units long"));
        float shift = SpawnPosition.Z + length - FinishPosition.Z;
        var by = new Vector3(0f, 0f, shift);
        Top(FinishName)["position"] = LevelJson.Write(FinishPosition + by);
        // The meter line and the simple ending stand on their own; a throwing ending's object stays put and its targets move.
        foreach (var data in EndingObjects().Where(data => data.ContainsKey("prefab")))
            data["position"] = LevelJson.Write(LevelJson.Vector(data["position"], Vector3.Zero) + by);
        foreach (var piece in Pieces.Where(piece => piece.Kind.Group == PieceGroup.Ending)) MovePiece(piece.Name, by);
        FitTrack();
        Changed();
    }

    internal void SetZoneStep(float step)
    {
        if (Ending != EndingKind.Simple) throw new EditRefusedException("only the tap meter's ending has reward zones");
        if (!(step >= 0.01f && step <= 1f)) throw new EditRefusedException("a zone's step is 0.01 to 1");
        EndingFields["_rewardMultiplierStep"] = LevelJson.Round(step);
    }

    internal void SetEndingTime(float seconds)
    {
        if (!(seconds >= 1f && seconds <= 30f)) throw new EditRefusedException("an ending lasts 1 to 30 seconds");
        EndingFields["_endingTime"] = LevelJson.Round(seconds);
    }

    /// <summary>Puts an ending of <paramref name="kind"/> in the old one's place, with its targets (two baskets, or the boss).</summary>
    internal void ReplaceEnding(EndingKind kind)
    {
        var children = (JsonArray)_root["children"]!;
        foreach (var old in EndingObjects().ToList()) children.Remove(old);
        float finish = FinishPosition.Z;
        string container = kind switch { EndingKind.Simple => "Ending", EndingKind.Basket => "BasketEnding", _ => "BossEnding" };
        LevelFields["_ending"] = LevelJson.ReferenceTo($"{RootName}/{container}");
        if (kind == EndingKind.Simple)
        {
            // Added as nodes: the generic Add<T> a JsonObject would pick serialises through code made at run time.
            children.Add((JsonNode)new JsonObject { ["prefab"] = "pieces/before-finish.json", ["name"] = MeterLineName, ["position"] = LevelJson.Write(new Vector3(0f, 0.01f, finish - MeterLineBeforeFinish)) });
            children.Add((JsonNode)new JsonObject { ["prefab"] = SimpleEndingFile, ["name"] = container, ["position"] = LevelJson.Write(new Vector3(0f, 0f, finish)) });
            Changed();
            return;
        }
        var fields = new JsonObject { ["_pizzaMarkerPrefab"] = new JsonObject { ["template"] = "endings/swipe-marker.json" }, ["_endingTime"] = DefaultThrowEndingTime };
        if (kind == EndingKind.Basket) fields["_zones"] = new JsonArray();
        else fields["_boss"] = LevelJson.ReferenceTo($"{RootName}/{container}/Boss");
        children.Add((JsonNode)new JsonObject
        {
            ["name"] = container,
            ["components"] = new JsonArray(new JsonObject { ["type"] = kind == EndingKind.Basket ? "BasketEnding" : "BossEnding", ["fields"] = fields }),
            ["children"] = new JsonArray(),
        });
        Changed();
        if (kind == EndingKind.Basket)
        {
            Place(KindNamed("basket"), new Vector3(-2.2f, 0f, finish + 16f), "Basket-1");
            Place(KindNamed("basket"), new Vector3(2.2f, 0f, finish + 22f), "Basket-2");
        }
        else
        {
            Place(KindNamed("boss"), new Vector3(0f, 0f, finish + 20f), "Boss");
        }
    }

    /// <summary>Adds a piece whose main part stands at <paramref name="at"/> (its other parts as the prefab places them around it); returns its name.</summary>
    internal string AddPiece(PieceKind kind, Vector3 at)
    {
        if (kind.Group == PieceGroup.Ending && kind.Label != EndingTargetLabel)
            throw new EditRefusedException($"a {kind.Label} goes only in a level whose ending throws at one");
        return Place(kind, at, FreeName(kind.Name));
    }

    private string Place(PieceKind kind, Vector3 at, string name)
    {
        var instance = new JsonObject { ["prefab"] = kind.File, ["name"] = name };
        var offset = at - kind.Main.Position;
        for (int i = 0; i < kind.Parts.Count; i++) SetPart(instance, kind, i, kind.Parts[i].Position + offset, rotation: null);
        AddInstance(kind, instance, name);
        return name;
    }

    /// <summary>Adds a copy of a piece (its fields and parts as they are), moved by <paramref name="by"/>; returns its name.</summary>
    internal string CopyPiece(string name, Vector3 by)
    {
        var (instance, piece) = Locate(name);
        if (piece.Kind.Group == PieceGroup.Ending && piece.Kind.Label != EndingTargetLabel) throw new EditRefusedException($"a level has one {piece.Kind.Label}");
        var copyName = FreeName(piece.Kind.Name);
        var copy = instance.DeepClone().AsObject();
        copy["name"] = copyName;
        AddInstance(piece.Kind, copy, copyName);
        MovePiece(copyName, by);
        return copyName;
    }

    private void AddInstance(PieceKind kind, JsonObject instance, string name)
    {
        ListOf(kind.Group).Add((JsonNode)instance);
        if (kind.Label == "basket") LevelJson.Array(EndingFields, "_zones").Add((JsonNode)LevelJson.ReferenceTo($"{RootName}/{ContainerName(kind.Group)}/{name}"));
        Changed();
    }

    internal void RemovePiece(string name)
    {
        var (instance, piece) = Locate(name);
        if (piece.Kind.Label == "boss") throw new EditRefusedException("the boss ending needs its boss: change the ending to remove it");
        ListOf(piece.Kind.Group).Remove(instance);
        if (piece.Kind.Label == "basket")
        {
            var zones = LevelJson.Array(EndingFields, "_zones");
            foreach (var zone in zones.Where(zone => LevelJson.Reference(zone)?.EndsWith("/" + name, StringComparison.Ordinal) == true).ToList()) zones.Remove(zone);
        }
        Changed();
    }

    internal void MovePiece(string name, Vector3 by)
    {
        var (instance, piece) = Locate(name);
        for (int i = 0; i < piece.Parts.Count; i++) SetPart(instance, piece.Kind, i, piece.Parts[i].Position + by, rotation: null);
        Changed();
    }

    /// <summary>Moves one part of a piece alone: a mover's waypoint, a circler's centre, a gate's button.</summary>
    internal void MovePart(string name, int part, Vector3 to)
    {
        var (instance, piece) = Locate(name);
        if (part < 0 || part >= piece.Parts.Count) throw new EditRefusedException($"'{name}' has no part {part}");
        SetPart(instance, piece.Kind, part, to, rotation: null);
        Changed();
    }

    /// <summary>Turns a piece about the up axis through its main part, parts and all.</summary>
    internal void TurnPiece(string name, float degrees)
    {
        var (instance, piece) = Locate(name);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        for (int i = 0; i < piece.Parts.Count; i++)
        {
            var part = piece.Parts[i];
            var position = piece.Position + Vector3.Transform(part.Position - piece.Position, turn);
            float yaw = ((part.Rotation.Y + degrees) % 360f + 360f) % 360f;
            SetPart(instance, piece.Kind, i, position, part.Rotation with { Y = yaw });
        }
        Changed();
    }

    /// <summary>Sets a designer number of a piece's main part: what a hit costs, how long a mover takes.</summary>
    internal void SetPieceField(string name, string field, float value)
    {
        var (instance, piece) = Locate(name);
        var holder = piece.Kind.IsGroup ? LevelJson.Object(LevelJson.Object(instance, "at"), piece.Kind.Main.Name) : instance;
        LevelJson.Object(holder, "fields")[field] = LevelJson.Round(value);
        Changed();
    }

    /// <summary>A designer number the piece's main part sets, or null where it keeps the prefab's.</summary>
    public float? PieceField(string name, string field)
    {
        var (instance, piece) = Locate(name);
        var holder = piece.Kind.IsGroup ? (instance["at"] as JsonObject)?[piece.Kind.Main.Name] as JsonObject : instance;
        return (holder?["fields"] as JsonObject)?[field] is { } value ? LevelJson.Number(value) : null;
    }

    private const string FinishName = "Finish";
    private const string MeterLineName = "BeforeFinish";
    private const string SimpleEndingFile = "pieces/simple-ending.json";
    private const float DefaultSimpleEndingTime = 4f;
    private const float DefaultThrowEndingTime = 3f;
    private const float DefaultZoneStep = 0.1f;

    /// <summary>The ending's target the palette offers now: baskets on a basket ending, none on the others.</summary>
    private string? EndingTargetLabel => Ending == EndingKind.Basket ? "basket" : null;

    /// <summary>The Level component's fields, made where the file leaves them out: for changes only, so that reading never changes the file.</summary>
    private JsonObject LevelFields => LevelJson.Object(LevelComponentOrNull()!, "fields");

    private JsonObject? LevelFieldsRead => LevelComponentOrNull()?["fields"] as JsonObject;

    private JsonObject EndingObject => EndingObjectOrNull()!;

    /// <summary>The ending's fields, made where the file leaves them out: for changes only, as <see cref="LevelFields"/>.</summary>
    private JsonObject EndingFields => LevelJson.Object(EndingHolder, "fields");

    /// <summary>What holds the ending's fields: the simple ending's instance, or a throwing ending's component.</summary>
    private JsonObject EndingHolder => Ending == EndingKind.Simple
        ? EndingObject
        : EndingObject["components"]!.AsArray().OfType<JsonObject>().First(component => LevelJson.Text(component["type"]) is "BasketEnding" or "BossEnding");

    private JsonObject? LevelComponentOrNull() =>
        (_root["components"] as JsonArray ?? []).OfType<JsonObject>().FirstOrDefault(component => LevelJson.Text(component["type"]) == "Level");

    private JsonObject? EndingObjectOrNull()
    {
        var path = LevelJson.Reference(LevelFieldsRead?["_ending"]);
        return path is null || !path.StartsWith(RootName + "/", StringComparison.Ordinal) ? null : LevelJson.Child(_root, path[(RootName.Length + 1)..]);
    }

    /// <summary>The ending's objects beside the track: the meter line and the ending, or the throwing ending's object.</summary>
    private IEnumerable<JsonObject> EndingObjects()
    {
        if (LevelJson.Child(_root, MeterLineName) is { } meterLine) yield return meterLine;
        if (EndingObjectOrNull() is { } ending) yield return ending;
    }

    private JsonObject Top(string name) => LevelJson.Child(_root, name)!;

    private static bool HasComponent(JsonObject data, string type) =>
        (data["components"] as JsonArray ?? []).OfType<JsonObject>().Any(component => LevelJson.Text(component["type"]) == type);

    private string ContainerName(PieceGroup group) => group switch
    {
        PieceGroup.Pizzas => "Pizzas",
        PieceGroup.Coins => "Coins",
        PieceGroup.Obstacles => "Obstacles",
        _ => LevelJson.Text(EndingObject["name"])!,
    };

    private JsonArray ListOf(PieceGroup group)
    {
        if (group == PieceGroup.Ending && Ending == EndingKind.Simple) throw new EditRefusedException("the simple ending holds no pieces");
        return LevelJson.Array(group == PieceGroup.Ending ? EndingObject : Top(ContainerName(group)), "children");
    }

    private List<PlacedPiece> ReadPieces()
    {
        var pieces = new List<PlacedPiece>();
        var groups = Ending == EndingKind.Simple ? GroupObjects : [.. GroupObjects, LevelJson.Text(EndingObject["name"])!];
        foreach (var group in groups)
        {
            foreach (var instance in (LevelJson.Child(_root, group)?["children"] as JsonArray ?? []).OfType<JsonObject>())
            {
                if (Read(instance) is { } piece) pieces.Add(piece);
            }
        }
        return pieces;
    }

    private PlacedPiece? Read(JsonObject instance)
    {
        if (LevelJson.Text(instance["prefab"]) is not { } file || _kinds.FirstOrDefault(kind => kind.File == file) is not { } kind) return null;
        string name = InstanceName(instance)!;
        var parts = new PiecePart[kind.Parts.Count];
        for (int i = 0; i < parts.Length; i++)
        {
            var shape = kind.Parts[i];
            var given = kind.IsGroup ? (instance["at"] as JsonObject)?[shape.Name] as JsonObject : instance;
            parts[i] = new PiecePart(name + shape.Name[kind.Name.Length..], LevelJson.Vector(given?["position"], shape.Position), LevelJson.Vector(given?["rotation"], shape.Rotation));
        }
        return new PlacedPiece(name, kind, parts);
    }

    /// <summary>An instance's name: its own, or left out, its prefab's.</summary>
    private string? InstanceName(JsonObject instance) =>
        LevelJson.Text(instance["name"]) ?? _kinds.FirstOrDefault(kind => kind.File == LevelJson.Text(instance["prefab"]))?.Name;

    private (JsonObject Instance, PlacedPiece Piece) Locate(string name)
    {
        var piece = Find(name) ?? throw new EditRefusedException($"there is no piece '{name}' in the level");
        var instance = ListOf(piece.Kind.Group).OfType<JsonObject>().First(data => InstanceName(data) == name);
        return (instance, piece);
    }

    private static void SetPart(JsonObject instance, PieceKind kind, int part, Vector3 position, Vector3? rotation)
    {
        var holder = kind.IsGroup ? LevelJson.Object(LevelJson.Object(instance, "at"), kind.Parts[part].Name) : instance;
        holder["position"] = LevelJson.Write(position);
        if (rotation is { } turn) holder["rotation"] = LevelJson.Write(turn);
    }

    /// <summary>The first "Pizza-N" (and so on) no object of the level is named yet.</summary>
    private string FreeName(string stem)
    {
        var taken = Pieces.Select(piece => piece.Name).ToHashSet(StringComparer.Ordinal);
        for (int n = 1; ; n++)
        {
            var name = $"{stem}-{n}";
            if (!taken.Contains(name)) return name;
        }
    }

    private void FitTrack()
    {
        float start = SpawnPosition.Z - TrackBehindSpawn;
        float end = FinishPosition.Z + TrackPastFinish;
        foreach (var name in TrackParts)
        {
            var part = Top(name);
            var position = LevelJson.Vector(part["position"], Vector3.Zero);
            part["position"] = LevelJson.Write(position with { Z = (start + end) / 2f });
            foreach (var component in (part["components"] as JsonArray ?? []).OfType<JsonObject>())
            {
                if (component["fields"] is JsonObject fields && fields["_size"] is JsonArray size)
                    fields["_size"] = LevelJson.Write(LevelJson.Vector(size, Vector3.One) with { Z = end - start });
            }
        }
    }

    private static JsonObject TrackPart(string name, float x, float y, float width, float height, string color) => new()
    {
        ["name"] = name,
        ["position"] = LevelJson.Write(new Vector3(x, y, 0f)),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["_color"] = color, ["_size"] = LevelJson.Write(new Vector3(width, height, 1f)) } },
            new JsonObject { ["type"] = "BoxCollider", ["fields"] = new JsonObject { ["_size"] = LevelJson.Write(new Vector3(width, height, 1f)), ["_friction"] = 0 } }),
    };

    private void Changed() => _pieces = null;
}

/// <summary>An edit that would leave the level broken or make no sense; the level is as it was, and the message says why.</summary>
public sealed class EditRefusedException(string message) : Exception(message);

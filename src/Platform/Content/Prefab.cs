using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

/// <summary>
/// A prefab file as built once per load: one object (a file with a root) or a group of sibling objects, kept
/// under a holder so that one clone copies them all with the references between them.
/// </summary>
internal sealed class Prefab
{
    private readonly IReadOnlyDictionary<GameObject, string> _locations;

    public Prefab(string file, string name, IReadOnlyList<GameObject> objects, bool isGroup, IReadOnlyDictionary<GameObject, string> locations)
    {
        File = file;
        Name = name;
        Objects = objects;
        IsGroup = isGroup;
        _locations = locations;
        Holder = new GameObject(name);
        foreach (var gameObject in objects) gameObject.Transform.SetParent(Holder.Transform, keepWorldPose: false);
        ObjectCount = CountBelow(Holder);
    }

    public string File { get; }

    /// <summary>The prefab's own name: its root's, or the group's; an instance's name takes its place.</summary>
    public string Name { get; }

    /// <summary>The objects an instance adds where it stands, in order.</summary>
    public IReadOnlyList<GameObject> Objects { get; }

    /// <summary>Whether the prefab is several objects with no root of their own.</summary>
    public bool IsGroup { get; }

    public GameObject Holder { get; }

    /// <summary>Every object an instance adds, theirs below them included.</summary>
    public int ObjectCount { get; }

    /// <summary>
    /// A copy of the prefab's objects, standing on their own, and which copy each of the prefab's objects (and
    /// those below them) became.
    /// </summary>
    public GameObject[] Instantiate(out Dictionary<GameObject, GameObject> copyOf)
    {
        var holder = Cloner.Clone(Holder);
        copyOf = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        MapCopies(Holder, holder, copyOf);
        var copies = holder.Transform.Children.Select(child => child.GameObject).ToArray();
        foreach (var copy in copies) copy.Transform.SetParent(null, keepWorldPose: false);
        return copies;
    }

    /// <summary>One of the prefab's objects, with the place in its file where it is written, for errors.</summary>
    public string Describe(GameObject original) =>
        _locations.TryGetValue(original, out var location) && location.Length > 0 ? $"prefab '{File}' at {location}" : $"prefab '{File}'";

    private static void MapCopies(GameObject original, GameObject copy, Dictionary<GameObject, GameObject> copyOf)
    {
        copyOf[original] = copy;
        for (int i = 0; i < original.Transform.Children.Count; i++)
        {
            MapCopies(original.Transform.Children[i].GameObject, copy.Transform.Children[i].GameObject, copyOf);
        }
    }

    private static int CountBelow(GameObject gameObject) => gameObject.Transform.Children.Sum(child => 1 + CountBelow(child.GameObject));
}

using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

/// <summary>
/// Builds dormant object hierarchies from the JSON scene and template files under a content folder.
/// Nothing joins a world here: the caller loads the result, so content that fails leaves no half scene.
/// Every error is a <see cref="ContentException"/> naming the file and the JSON path at fault.
/// </summary>
public sealed class ContentLoader
{
    private readonly string _contentRoot;
    private readonly ComponentCatalog _catalog;

    public ContentLoader(string contentRoot, ComponentCatalog catalog)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _catalog = catalog;
    }

    /// <summary>The top-level objects of a scene file, path relative to the content folder.</summary>
    public IReadOnlyList<GameObject> LoadScene(string file) => new LoadSession(_contentRoot, _catalog).LoadScene(file);

    /// <summary>The root of a template file, path relative to the content folder.</summary>
    public GameObject LoadTemplate(string file) => new LoadSession(_contentRoot, _catalog).LoadTemplate(file, referrer: null);

    /// <summary>
    /// The root of a template made in memory (a generated level, say), named <paramref name="file"/> in errors as if it
    /// lay at that path; the prefabs and templates it names are read from the content folder.
    /// </summary>
    public GameObject LoadTemplate(string file, ReadOnlyMemory<byte> json) => new LoadSession(_contentRoot, _catalog).LoadTemplate(file, json);

    /// <summary>
    /// The objects an instance of a prefab file adds, as the file gives them: its root, or a group's objects.
    /// Any template file is a prefab too.
    /// </summary>
    public IReadOnlyList<GameObject> LoadPrefab(string file) => new LoadSession(_contentRoot, _catalog).LoadPrefab(file, referrer: null).Instantiate(out _);
}

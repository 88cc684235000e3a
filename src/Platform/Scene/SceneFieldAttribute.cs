namespace Velmora.Platform.Scene;

/// <summary>
/// Marks a component field that designers set in scene and template data. The content loader fills only
/// these fields, and cloning copies them (references inside the cloned hierarchy point into the clone).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
    /// <summary>The data must give this field a value (null counts as none for references).</summary>
    public bool Required { get; set; }
}

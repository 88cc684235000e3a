namespace Velmora.Platform.Content;

/// <summary>A vector scene field that play normalises (an axis, a heading): content must not give a zero or near-zero vector.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DirectionAttribute : Attribute
{
    /// <summary>Shortest length content may give; shorter vectors lose their direction to rounding.</summary>
    public const float MinimumLength = 0.001f;
}

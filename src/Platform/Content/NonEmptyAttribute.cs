namespace Velmora.Platform.Content;

/// <summary>A list or array scene field that content must fill with at least one element.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonEmptyAttribute : Attribute
{
}

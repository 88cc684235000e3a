namespace Velmora.Platform.Content;

/// <summary>
/// The most any content may hold, far above what the game's own levels use, so a damaged or generated
/// file fails at load with its name instead of freezing the game or taking all memory.
/// </summary>
public static class ContentLimits
{
    /// <summary>Bytes in one file, far above any hand-made content file.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Items in any one list (objects, components, children, list fields); the longest in the game holds 26.</summary>
    public const int MaxListItems = 1000;

    /// <summary>
    /// Colliders on one object; the game's own carry one or two. Hundreds on each pizza of a level would have the
    /// physics meet every one with every other, frame after frame.
    /// </summary>
    public const int MaxCollidersPerObject = 32;

    /// <summary>Objects in one file, far above any hand-made content file.</summary>
    public const int MaxObjectsPerFile = 10_000;

    /// <summary>
    /// Size of any number either side of zero. No distance, speed, angle or size in the game comes near it,
    /// and past it a float keeps too few digits after the point for positions in play.
    /// </summary>
    public const double MaxMagnitude = 1_000_000;

    /// <summary>
    /// Size of a scale factor either side of zero, unless it is zero (a bar that fills later). Nearer zero, a child
    /// placed by its world position, as physics places bodies, lands at coordinates past what a float holds.
    /// </summary>
    public const float MinScale = 0.001f;

    /// <summary>The largest scale factor either side of zero; the game's own stay near 1.</summary>
    public const float MaxScale = 1000f;
}

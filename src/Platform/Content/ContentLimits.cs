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

    /// <summary>Objects in one file, far above any hand-made content file.</summary>
    public const int MaxObjectsPerFile = 10_000;

    /// <summary>
    /// Size of any number either side of zero. No distance, speed, angle or size in the game comes near it,
    /// and past it a float keeps too few digits after the point for positions in play.
    /// </summary>
    public const double MaxMagnitude = 1_000_000;
}

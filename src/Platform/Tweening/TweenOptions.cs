namespace Velmora.Platform.Tweening;

/// <summary>How a path tween joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,
    /// <summary>A Catmull-Rom curve through every point.</summary>
    CatmullRom,
}

/// <summary>How a path tween turns its object along the path; where the path gives no direction in a mode's plane, the rotation stays.</summary>
public enum PathMode
{
    /// <summary>It does not: the tween moves the position only, the rotation stays as it is.</summary>
    Ignore,
    /// <summary>The object looks (+z) along the way it moves, its up as near the world's up as that allows.</summary>
    Full3D,
    /// <summary>Seen from above: the object turns about the world's up only, looking (+z) along the way it moves across the ground.</summary>
    TopDown2D,
    /// <summary>Seen from the side, down the track: the object turns about +z only, its right (+x) along the way it moves in the upright plane.</summary>
    SideView2D,
}

/// <summary>How each pass of a looping tween follows the previous one.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and run the pass again.</summary>
    Restart,
    /// <summary>Run the pass backwards, then forwards again, and so on.</summary>
    Yoyo,
    /// <summary>Run the pass again from where the last one ended, offset by the pass's end minus its start.</summary>
    Incremental,
}

/// <summary>How a path tween spreads a pass over its duration.</summary>
public enum Ease
{
    /// <summary>At one speed from start to end.</summary>
    Linear,
}

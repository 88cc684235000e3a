namespace Velmora.Platform.Tweening;

/// <summary>How a path tween joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,
    /// <summary>A Catmull-Rom curve through every point.</summary>
    CatmullRom,
}

/// <summary>How a path tween turns its object along the path.</summary>
public enum PathMode
{
    /// <summary>It does not: the tween moves the position only, the rotation stays as it is.</summary>
    Ignore,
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

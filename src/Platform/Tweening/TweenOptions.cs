namespace Velmora.Platform.Tweening;

/// <summary>How a path tween joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,
    /// <summary>A Catmull-Rom curve through every point.</summary>
    CatmullRom,
}

/// <summary>How a path tween would turn its object along the path. Only the position is moved, whatever the mode.</summary>
public enum PathMode { Ignore, Full3D, TopDown2D, Sideways2D }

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

public enum Ease { Linear }

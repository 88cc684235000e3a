namespace Velmora.Platform.Physics;

/// <summary>The physics engine as the frame loop sees it: one fixed step, then that step's trigger entries.</summary>
internal interface IPhysicsSimulation : IDisposable
{
    void Step(float seconds);

    /// <summary>Time spent inside the physics library's own step, summed over all steps so far.</summary>
    TimeSpan PhysicsLibraryTime { get; }

    /// <summary>Bytes the physics library's own step allocated on the stepping thread, summed over all steps so far.</summary>
    long PhysicsLibraryAllocatedBytes { get; }

    /// <summary>Time spent in whole steps so far, the library's share included and the game's trigger handlers not.</summary>
    TimeSpan StepTime { get; }

    /// <summary>Trigger pairs tested for an overlap so far: the pairs whose boxes meet and of which a side changed.</summary>
    long PairTests { get; }
}

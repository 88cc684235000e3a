namespace Velmora.Platform.Scene;

/// <summary>
/// A component that keeps more than its designer fields at run time and may still be part of a reused clone
/// (<see cref="World.Reuse"/>): <see cref="StartAfresh"/> returns that state to what a new one holds after its
/// creation step. A component with nothing but designer fields needs none of this to be reused.
/// </summary>
public interface IReusable
{
    /// <summary>Runs where a new clone's creation step would, before the reused clone becomes active again.</summary>
    void StartAfresh();
}

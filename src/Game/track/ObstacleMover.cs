namespace Velmora.Levels.Obstacles;

/// <summary>Moves along its path from its start step on; switched off, it waits until first switched on.</summary>
public sealed class ObstacleMover : AbstractObstacleMover
{
    protected override void Start() => SetMovement();
}

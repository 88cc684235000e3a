namespace Velmora.Levels.Endings;

/// <summary>How a level's ending turned out.</summary>
public enum EndState
{
    Win = 0,
    Lose = 1,
}

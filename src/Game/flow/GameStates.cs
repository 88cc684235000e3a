namespace Velmora.GameStream;

/// <summary>The game's phases; the values index <see cref="GameFlow"/>'s state table.</summary>
public enum GameStates
{
    InGame = 0,
    Ending = 1,
    Win = 2,
    Lose = 3,
    InMenu = 4,
    BeforeSimpleEndingState = 5,
}

namespace Ringfall.Game.Frame;

/// <summary>Variants of the game, chosen on the ball controller.</summary>
public enum GameType
{
    GAME_NORMAL = 0,
    GAME_WORLD = 1,
    GAME_SHORT = 2,
    GAME_ANIM = 3,
    GAME_TYPE_MAX = 4,
}

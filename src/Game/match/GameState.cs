namespace MintleSniper.Game.Match;

public enum GameState
{
    /// <summary>A match is being set up; always followed at once by <see cref="InGame"/>.</summary>
    Start = 0,

    /// <summary>Never entered; changing to it only tells the listeners.</summary>
    CountDown = 1,

    InGame = 2,
    Paused = 3,
    GameOver = 4,
}

public enum WeaponType
{
    Sniper = 0,
    MachineGun = 1,
}

public delegate void GameStateHandler(GameState gameState);

public delegate void WeaponTypeHandler(WeaponType weaponType);

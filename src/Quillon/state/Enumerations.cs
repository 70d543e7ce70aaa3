namespace Quillon.State;

/// <summary>Kind of match. The numbers are sent and compared.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    ThreePlayer = 1,
    FourPlayer = 2,
    /// <summary>A private room joined or created by code.</summary>
    Private = 3,
    /// <summary>Against the computer.</summary>
    comp = 4,
    /// <summary>Two people on one device.</summary>
    local = 5,
    /// <summary>Four people on one device.</summary>
    local4 = 6,
}

/// <summary>Rule variant.</summary>
public enum MyGameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}

/// <summary>Room-level network event codes.</summary>
public enum EnumPhoton
{
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    ReadyToPlay = 179,
    DisAtLobby = 190,
    LeavingMatchMaking = 192,
}

/// <summary>In-match network event codes.</summary>
public enum EnumGame
{
    DiceRoll = 50,
    PawnMove = 51,
    PawnRemove = 52,
}

/// <summary>Advert placement identifiers.</summary>
public enum AdLocation
{
    GameStart = 0,
    GameOver = 1,
    LevelComplete = 2,
    Pause = 3,
    FacebookFriends = 4,
    GameFinishWindow = 5,
    StoreWindow = 6,
    GamePropertiesWindow = 7,
}

namespace Quillon.State;

/// <summary>
/// The game's fixed texts and numbers. Four values are settings of whoever operates the game, read once from
/// the environment at start (a host may set them before the first scene): <see cref="AndroidPackageName"/>
/// (QUILLON_PACKAGE_NAME), <see cref="StoreLink"/> (QUILLON_STORE_LINK), <see cref="PhotonChatID"/>
/// (QUILLON_CHAT_APP_ID) and <see cref="addCoinsHackString"/> (QUILLON_ADD_COINS_KEY).
/// </summary>
public static class StaticStrings
{
    /// <summary>Store package id (reverse-domain form): builds the store and rating links.</summary>
    public static string AndroidPackageName { get; set; } = Env("QUILLON_PACKAGE_NAME", "com.quillon.game");

    /// <summary>The game's store page, opened in the browser by the rating controls.</summary>
    public static string StoreLink { get; set; } = Env("QUILLON_STORE_LINK", "https://quillon.example/store/" + Env("QUILLON_PACKAGE_NAME", "com.quillon.game"));

    /// <summary>Application id of the chat service (a UUID).</summary>
    public static string PhotonChatID { get; set; } = Env("QUILLON_CHAT_APP_ID", "4d1c6a2e-93b7-4f0a-8e25-7b6f1c9d3a58");

    /// <summary>Key sent with coin credits to the game server.</summary>
    public static string addCoinsHackString { get; set; } = Env("QUILLON_ADD_COINS_KEY", "Gubeb:XtuQlotd");

    public const float WaitTimeUntilStartWithBots = 0.9f;
    public const float WaitTimeUntilCloseRoom = 30f;
    public const float WaitTimeUntilStartWithlocal = 0.01f;

    public const string SharePrivateLinkMessage = "Join me in Quillon. My PRIVATE ROOM CODE is:";
    public const string SharePrivateLinkMessage2 = "Download Quillon from:";
    public const string ShareScreenShotText = "I finished game in Quillon. It's my score :-) Join me and download Quillon:";

    public const int rewardCoinsForShareViaFacebook = 50;
    /// <summary>What an invited friend is worth to the inviter, until the game server's profile says its own figure.</summary>
    public const int rewardCoinsForFriendInvite = 250;
    public static readonly bool hideCoinsTabInShop = false;

    public const string waitingForOpponent = "Waiting for your opponent";
    public const string opponentIsBreaking = "is starting";
    public const string IWantPlayAgain = "I want to play again!";
    public const string cantPlayRightNow = "Can't play right now";

    /// <summary>Seconds; the background timeout given to the network client.</summary>
    public const float photonDisconnectTimeoutLong = 300f;
    /// <summary>Seconds; the network client's normal timeout.</summary>
    public const float photonDisconnectTimeout = 60f;

    public const int initCoinsCountFacebook = 20000;
    public const int initCoinsCountGuest = 15000;

    /// <summary>Stake choices.</summary>
    public static readonly int[] bidValues =
        [500, 1000, 3000, 5000, 10000, 30000, 50000, 100000, 200000, 300000, 400000, 500000, 700000, 1000000];

    /// <summary>Labels of the stake choices, same order.</summary>
    public static readonly string[] bidValuesStrings =
        ["500", "1k", "3k", "5k", "10k", "30k", "50k", "100k", "200k", "300k", "400k", "500k", "700k", "1M"];

    public static readonly bool isFourPlayerModeEnabled = true;

    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    /// <summary>Phrases of the in-match chat window, one button each.</summary>
    public static readonly string[] chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game",
        "Oops", "Today is my day", "All the best", "Hi", "Hello", "Nice move",
    ];

    /// <summary>Names of the six chat-phrase packs.</summary>
    public static readonly string[] chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    /// <summary>Phrases of each pack, same order as <see cref="chatNames"/>.</summary>
    public static readonly string[][] chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    /// <summary>Coin price of each phrase pack, same order.</summary>
    public static readonly int[] chatPrices = [1000, 5000, 10000, 50000, 100000, 250000];

    /// <summary>Coin price of emoji packs 1 to 5.</summary>
    public static readonly int[] emojisPrices = [1000, 5000, 10000, 50000, 100000];

    private static string Env(string name, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? fallback : v;
    }
}

namespace Quillon.Server.GameServer.Storage;

/// <summary>The schema, one entry per version. Times are unix seconds; coins are 64-bit integers.</summary>
internal static class Schema
{
    public const int Current = 8;

    public static string[] Version1(string idColumn) =>
    [
        $"""
        CREATE TABLE accounts (
            id {idColumn},
            kind TEXT NOT NULL,
            outside_id TEXT,
            email TEXT,
            email_norm TEXT UNIQUE,
            mobile_no TEXT UNIQUE,
            password_hash TEXT,
            name TEXT NOT NULL,
            avatar TEXT NOT NULL,
            referal TEXT NOT NULL UNIQUE,
            address TEXT NOT NULL DEFAULT '',
            city TEXT NOT NULL DEFAULT '',
            state TEXT NOT NULL DEFAULT '',
            pin_code TEXT NOT NULL DEFAULT '',
            balance BIGINT NOT NULL CHECK (balance >= 0),
            first_gift_paid INTEGER NOT NULL DEFAULT 0,
            credit_day BIGINT NOT NULL DEFAULT 0,
            credited_today BIGINT NOT NULL DEFAULT 0,
            session_gen BIGINT NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL
        )
        """,
        "CREATE UNIQUE INDEX accounts_social ON accounts (outside_id) WHERE kind = 'social'",
        $"""
        CREATE TABLE entries (
            id {idColumn},
            user_id BIGINT NOT NULL,
            room_id TEXT,
            stake BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            position INTEGER,
            game_id TEXT,
            payout BIGINT NOT NULL DEFAULT 0,
            resulted_at BIGINT
        )
        """,
        "CREATE INDEX entries_user ON entries (user_id, resulted_at)",
        "CREATE INDEX entries_wins ON entries (resulted_at, position)",
        $"""
        CREATE TABLE purchases (
            id {idColumn},
            user_id BIGINT NOT NULL,
            number INTEGER NOT NULL,
            price BIGINT NOT NULL,
            created_at BIGINT NOT NULL
        )
        """,
        """
        CREATE TABLE rooms (
            room_id TEXT PRIMARY KEY,
            user_id BIGINT NOT NULL,
            name TEXT NOT NULL,
            amount BIGINT NOT NULL,
            type INTEGER NOT NULL,
            created_at BIGINT NOT NULL
        )
        """,
        """
        CREATE TABLE deposits (
            token TEXT PRIMARY KEY,
            user_id BIGINT NOT NULL,
            amount BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            confirmed_at BIGINT
        )
        """,
    ];

    /// <summary>
    /// Deposit links keep only a hash of their token and are found by index (pending ones by age, confirmed ones per
    /// account and day); guest accounts get a device credential, also kept only as a hash.
    /// </summary>
    public static string[] Version2() =>
    [
        "ALTER TABLE deposits RENAME COLUMN token TO token_hash",
        "DELETE FROM deposits WHERE confirmed_at IS NULL",
        "CREATE INDEX deposits_pending ON deposits (created_at) WHERE confirmed_at IS NULL",
        "CREATE INDEX deposits_user ON deposits (user_id, confirmed_at)",
        "ALTER TABLE accounts ADD COLUMN device_key_hash TEXT",
        "CREATE UNIQUE INDEX accounts_device ON accounts (device_key_hash)",
    ];

    /// <summary>
    /// The reward screens: draws counted per account, kind and UTC day; rewarded-video grants credited once; the
    /// chest openings that won matches have given.
    /// </summary>
    public static string[] Version3() =>
    [
        """
        CREATE TABLE reward_days (
            user_id BIGINT NOT NULL,
            kind TEXT NOT NULL,
            day BIGINT NOT NULL,
            used INTEGER NOT NULL,
            PRIMARY KEY (user_id, kind, day)
        )
        """,
        """
        CREATE TABLE ad_grants (
            grant_id TEXT PRIMARY KEY,
            user_id BIGINT NOT NULL,
            amount BIGINT NOT NULL,
            used_at BIGINT NOT NULL
        )
        """,
        "CREATE INDEX ad_grants_used ON ad_grants (used_at)",
        "ALTER TABLE accounts ADD COLUMN chest_wins_used BIGINT NOT NULL DEFAULT 0",
    ];

    /// <summary>
    /// The places the room referee gave in each room's match, keyed by the room's service-wide key (game version and
    /// name) and found by the name the game reports (computer players too, so that nobody else can claim
    /// their place); "paid" marks the one first place that was paid.
    /// </summary>
    public static string[] Version4() =>
    [
        """
        CREATE TABLE room_places (
            room_key TEXT NOT NULL,
            room_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            place INTEGER NOT NULL,
            stake BIGINT NOT NULL,
            paid INTEGER NOT NULL DEFAULT 0,
            recorded_at BIGINT NOT NULL,
            PRIMARY KEY (room_key, user_id)
        )
        """,
        "CREATE INDEX room_places_report ON room_places (room_id, user_id)",
    ];

    /// <summary>
    /// The ledger: every change of a balance as a signed row of its account (the house is account 0, which has no
    /// balance column of its own); a request id is written once, so a retried request cannot move coins twice.
    /// Accounts' opening balances become their first rows. Entries the room service takes carry the room's key.
    /// </summary>
    public static string[] Version5(string idColumn) =>
    [
        $"""
        CREATE TABLE ledger (
            id {idColumn},
            account_id BIGINT NOT NULL,
            amount BIGINT NOT NULL,
            kind TEXT NOT NULL,
            reference TEXT,
            request_id TEXT UNIQUE,
            created_at BIGINT NOT NULL
        )
        """,
        "CREATE INDEX ledger_account ON ledger (account_id)",
        "INSERT INTO ledger (account_id, amount, kind, reference, created_at) SELECT id, balance, 'opening', NULL, created_at FROM accounts WHERE balance <> 0",
        "ALTER TABLE entries ADD COLUMN room_key TEXT",
        "CREATE INDEX entries_room ON entries (room_key, user_id)",
    ];

    /// <summary>
    /// Invitations by referral code: who invited each account that gave a code at registration, and the UTC day the
    /// inviter was paid for it (once, after the invited account's first paid match).
    /// </summary>
    public static string[] Version6() =>
    [
        """
        CREATE TABLE referrals (
            invited_id BIGINT PRIMARY KEY,
            referrer_id BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            paid_day BIGINT,
            paid_at BIGINT
        )
        """,
        "CREATE INDEX referrals_paid ON referrals (referrer_id, paid_day)",
    ];

    /// <summary>
    /// The match log: one row per refereed match (the room's key, what the referee was started from, when it began
    /// and ended) and one short row per event it accepted, numbered from 1 within the match. Finished matches are
    /// pruned by their end time.
    /// </summary>
    public static string[] Version7(string idColumn, string eventsTableOptions) =>
    [
        $"""
        CREATE TABLE match_logs (
            id {idColumn},
            room_key TEXT NOT NULL,
            header TEXT NOT NULL,
            started_at BIGINT NOT NULL,
            ended_at BIGINT
        )
        """,
        "CREATE INDEX match_logs_open ON match_logs (room_key) WHERE ended_at IS NULL",
        "CREATE INDEX match_logs_ended ON match_logs (ended_at) WHERE ended_at IS NOT NULL",
        $"""
        CREATE TABLE match_log_events (
            log_id BIGINT NOT NULL,
            seq INTEGER NOT NULL,
            at BIGINT NOT NULL,
            body TEXT NOT NULL,
            PRIMARY KEY (log_id, seq)
        ){eventsTableOptions}
        """,
    ];

    /// <summary>A room's match logs found by the room and start (a player's history finds each entry's match this way).</summary>
    public static string[] Version8() =>
    [
        "CREATE INDEX match_logs_room ON match_logs (room_key, started_at)",
    ];
}

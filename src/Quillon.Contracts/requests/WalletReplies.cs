namespace Quillon.Contracts.Requests;

/// <summary>The balance after the action (a query, a dice skin bought, an entry paid).</summary>
public sealed record BalanceReply : GameServerReply
{
    public string Balance { get; init; } = "";
}

/// <summary>The wheel's sector amounts, in order around the wheel.</summary>
public sealed record WheelReply : GameServerReply
{
    public IReadOnlyList<string> Sectors { get; init; } = [];
}

/// <summary>The sector the server drew, its amount and the balance after it.</summary>
public sealed record WheelSpinReply : GameServerReply
{
    public int? Sector { get; init; }
    public int? Amount { get; init; }
    public string Balance { get; init; } = "";
}

/// <summary>The face the server rolled, whether the guess won ("1"), the amount paid and the balance after it.</summary>
public sealed record FreeDiceReply : GameServerReply
{
    public int? Steps { get; init; }
    public string Won { get; init; } = "";
    public string Amount { get; init; } = "";
    public string Balance { get; init; } = "";
}

/// <summary>An amount credited (the first gift, a chest's prize, an advert's reward) and the balance after it.</summary>
public sealed record CreditReply : GameServerReply
{
    public string Amount { get; init; } = "";
    public string Balance { get; init; } = "";
}

/// <summary>The deposit page's path under the server's base address ("index.php?user/PaytmGateway/…").</summary>
public sealed record DepositLinkReply : GameServerReply
{
    public string Url { get; init; } = "";
}

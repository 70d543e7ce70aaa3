using System.Globalization;

namespace Quillon.Contracts.Requests;

/// <summary>The balance the server holds.</summary>
public sealed record BalanceRequest(string? UserId) : GameServerRequest<BalanceReply>
{
    public override string Action => "user/balance";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>The wheel's sector amounts.</summary>
public sealed record WheelRequest(string? UserId) : GameServerRequest<WheelReply>
{
    public override string Action => "user/wheel";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>A spin of the wheel; the server draws the sector.</summary>
public sealed record WheelSpinRequest(string? UserId) : GameServerRequest<WheelSpinReply>
{
    public override string Action => "user/wheel_spin";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>A free dice roll on a guessed face; the server rolls.</summary>
public sealed record FreeDiceRequest(string? UserId, int Guess) : GameServerRequest<FreeDiceReply>
{
    public override string Action => "user/free_dice";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("guess", Guess.ToString(CultureInfo.InvariantCulture))];
}

/// <summary>The first gift of a new account.</summary>
public sealed record FirstGiftRequest(string? UserId, string? Amount) : GameServerRequest<CreditReply>
{
    public override string Action => "user/first_gift";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("amount", Amount)];
}

/// <summary>An opening of the chest box; the server draws the prize.</summary>
public sealed record ChestOpenRequest(string? UserId) : GameServerRequest<CreditReply>
{
    public override string Action => "user/chest_open";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>The reward of a watched advert, proved by the ads service's one-time grant.</summary>
public sealed record AdRewardRequest(string? UserId, long Amount, string? Grant) : GameServerRequest<CreditReply>
{
    public override string Action => "user/ad_reward";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("amount", Amount.ToString(CultureInfo.InvariantCulture)), ("grant", Grant)];
}

/// <summary>A dice skin bought at its price.</summary>
public sealed record DiceSkinRequest(string? UserId, string Number, string Amount) : GameServerRequest<BalanceReply>
{
    public override string Action => "user/update_number";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("number", Number), ("amount", Amount)];
}

/// <summary>A single-use link to the deposit page for an amount.</summary>
public sealed record DepositLinkRequest(string? UserId, string Amount) : GameServerRequest<DepositLinkReply>
{
    public override string Action => "user/deposit_link";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("amount", Amount)];
}

/// <summary>An entry amount taken from the balance.</summary>
public sealed record JoinAmountRequest(string? UserId, string Amount) : GameServerRequest<BalanceReply>
{
    public override string Action => "user/join_amount";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("amount", Amount)];
}

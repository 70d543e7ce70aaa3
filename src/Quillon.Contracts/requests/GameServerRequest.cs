namespace Quillon.Contracts.Requests;

/// <summary>
/// One call of a game-server action: the action ("user/balance", posted to <c>index.php?user/balance</c>) and its
/// form fields, named and ordered as on the wire. An absent value is sent as an empty field.
/// </summary>
public abstract record GameServerRequest
{
    /// <summary>Controller and action, as after "index.php?".</summary>
    public abstract string Action { get; }

    /// <summary>The form fields in the order they are sent.</summary>
    public abstract IReadOnlyList<(string Name, string? Value)> Fields();

    /// <summary>The action's reply read from its body (see <see cref="GameServerReply.Read{TReply}"/>).</summary>
    public abstract GameServerReply ReadReply(string? body);
}

/// <summary>A game-server action whose reply reads as <typeparamref name="TReply"/>.</summary>
public abstract record GameServerRequest<TReply> : GameServerRequest where TReply : GameServerReply, new()
{
    public override TReply ReadReply(string? body) => GameServerReply.Read<TReply>(body);
}

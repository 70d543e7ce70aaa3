using Microsoft.AspNetCore.Http;

namespace Quillon.Server.GameServer.Api;

/// <summary>One call of an action: its form and, for signed-in actions, the account the session token proved.</summary>
public sealed class ActionRequest(HttpContext http, IFormCollection form, string[] extraPath)
{
    public HttpContext Http { get; } = http;

    /// <summary>Path segments after the action (the deposit page: user id and amount).</summary>
    public string[] ExtraPath { get; } = extraPath;

    /// <summary>The account of the session token; 0 for public actions.</summary>
    public long UserId { get; internal set; }

    public long SessionGeneration { get; internal set; }

    /// <summary>The account's balance as read by the session check of this request (the balance query answers with it).</summary>
    public long BalanceAtSessionCheck { get; internal set; }

    /// <summary>The first value of a form field; null when the field is absent.</summary>
    public string? Field(string name) => form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;
}

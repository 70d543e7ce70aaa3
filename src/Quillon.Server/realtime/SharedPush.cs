using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Quillon.Server.Realtime;

/// <summary>One push for many outboxes (a room list to a lobby): serialised once per protocol, whichever outbox writes it first.</summary>
internal sealed class SharedPush
{
    public SharedPush(string method, params object?[] args)
    {
        Method = method;
        Message = new SerializedHubMessage(new InvocationMessage(method, args));
        Size = WireSize.Of(args);
    }

    public string Method { get; }
    public SerializedHubMessage Message { get; }
    public long Size { get; }
}

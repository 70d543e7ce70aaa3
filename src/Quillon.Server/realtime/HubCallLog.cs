using Microsoft.AspNetCore.SignalR;

namespace Quillon.Server.Realtime;

/// <summary>
/// Logs a hub call the service refused (a HubException) as one line without a stack trace; any other fault keeps
/// its stack trace. SignalR's own per-call error log is switched off in <see cref="RealtimeSetup"/>, as this replaces it.
/// </summary>
internal sealed class HubCallLog(ILogger<HubCallLog> log) : IHubFilter
{
    /// <summary>The SignalR category that logs every failed call with its stack trace.</summary>
    public const string DispatcherCategory = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        try
        {
            return await next(context);
        }
        catch (HubException e)
        {
            if (log.IsEnabled(LogLevel.Debug))
                log.LogDebug("{Method} of {User} refused: {Reason}", context.HubMethodName, context.Context.UserIdentifier, e.Message);
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "{Method} of {User} failed", context.HubMethodName, context.Context.UserIdentifier);
            throw;
        }
    }
}

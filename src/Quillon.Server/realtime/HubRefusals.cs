using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Quillon.Server.Realtime;

/// <summary>
/// Every hub call the service refuses (a HubException) is one log line without a stack trace, and a connection
/// refused <see cref="RealtimeOptions.MaxRefusalsInARow"/> times in a row (a client that goes on regardless) is
/// disconnected. Any other fault keeps its stack trace. SignalR's own per-call error log is switched off in
/// <see cref="RealtimeSetup"/>, as this replaces it.
/// </summary>
internal sealed class HubRefusals(IOptions<RealtimeOptions> options, ILogger<HubRefusals> log) : IHubFilter
{
    /// <summary>The SignalR category that logs every failed call with its stack trace.</summary>
    public const string DispatcherCategory = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    private const string CountKey = "quillon.refusals";

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var items = context.Context.Items;
        try
        {
            var result = await next(context);
            items[CountKey] = 0;
            return result;
        }
        catch (HubException e)
        {
            var refusals = (items.TryGetValue(CountKey, out var count) && count is int n ? n : 0) + 1;
            items[CountKey] = refusals;
            if (log.IsEnabled(LogLevel.Debug))
                log.LogDebug("{Method} of {User} refused: {Reason}", context.HubMethodName, context.Context.UserIdentifier, e.Message);
            if (refusals >= options.Value.MaxRefusalsInARow)
            {
                if (log.IsEnabled(LogLevel.Information))
                    log.LogInformation("Connection of {User} disconnected: it goes on after {Refusals} refusals in a row", context.Context.UserIdentifier, refusals);
                context.Context.Abort();
            }
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "{Method} of {User} failed", context.HubMethodName, context.Context.UserIdentifier);
            throw;
        }
    }
}

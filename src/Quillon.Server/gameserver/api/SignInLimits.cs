using System.Net;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Realtime;
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.GameServer.Api;

/// <summary>
/// The sign-in rate and the new accounts (guest, e-mail or social) per source address, counted for the whole cluster by the address's
/// admission grain, so that more game-server instances never allow more sign-ins from one address.
/// </summary>
public sealed class SignInLimits(IGrainFactory grains, IOptions<GameServerOptions> options, InstanceDrain drain, ILogger<SignInLimits> log)
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    /// <summary>Runs <paramref name="inner"/> for a sign-in request only within its address's rate.</summary>
    public RequestDelegate Guard(RequestDelegate inner) => async http =>
    {
        var limit = options.Value.LoginRateLimit;
        // A stopping instance's silo counts nothing more: the game is told why instead of hearing of a limit.
        if (!drain.Draining && await TakeAsync(http.Connection.RemoteIpAddress, new RateLimit("sign-in", limit.PermitLimit, limit.PermitLimit / limit.Window.TotalSeconds)))
        {
            await inner(http);
            return;
        }
        var reply = Reply.Refuse(drain.Draining ? "This server is stopping; try again in a moment" : "Too many sign-in attempts: wait a minute and try again");
        http.Response.ContentType = reply.ContentType;
        await http.Response.WriteAsync(reply.Body, http.RequestAborted);
    };

    /// <summary>Counts a new account of any kind against its address's daily number; false when that is used up.</summary>
    public Task<bool> GuestSignUpAsync(IPAddress? address)
    {
        var perDay = options.Value.GuestSignUpsPerAddressPerDay;
        return TakeAsync(address, new RateLimit("guest sign-up", perDay, perDay / Day.TotalSeconds));
    }

    private async Task<bool> TakeAsync(IPAddress? address, RateLimit rate)
    {
        try
        {
            return await grains.Address(address).TryTake(rate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Without the cluster's count the limit is not lifted: the attempt is refused.
            if (log.IsEnabled(LogLevel.Warning))
                log.LogWarning("Sign-in limit of {Address} not counted: {Error}", AdmissionKeys.AddressKey(address), e.Message);
            return false;
        }
    }
}

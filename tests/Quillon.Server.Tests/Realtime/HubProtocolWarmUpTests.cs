/*
 * Runs the hub protocol warm-up with a null logger and passes only if it returns nothing.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quillon.Server.Realtime;

namespace Quillon.Server.Tests.Realtime;

public sealed class HubProtocolWarmUpTests
{
    [Fact]
    public void Every_hub_parameter_type_has_its_serializer_built_ahead_of_the_first_message() =>
        Assert.Empty(HubProtocolWarmUp.Run(NullLogger.Instance));
}

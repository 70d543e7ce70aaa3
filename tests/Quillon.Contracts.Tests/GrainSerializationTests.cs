/*
 * Sends one sample of each listed wire value through the Orleans serializer and, separately,
 * through its deep copier, then compares each result with the sample member by member. The theory
 * passes only the names; each run looks its value up in the shared table and uses the shared
 * service provider.
 */
using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;
using Quillon.Server.Realtime;

namespace Quillon.Contracts.Tests;

/// <summary>The wire types as grain calls carry them: the server's generated serializers and copiers keep every member.</summary>
public sealed class GrainSerializationTests
{
    /// <summary>
    /// Adding the server's assembly makes its generated serializers and copiers known to this
    /// provider.
    /// </summary>
    private static readonly IServiceProvider Services = new ServiceCollection()
        .AddSerializer(s => s.AddAssembly(typeof(RealtimeSetup).Assembly))
        .BuildServiceProvider();

    private static readonly Dictionary<string, object> Values = new()
    {
        ["RoomSettings"] = Samples.Settings(),
        ["JoinResult joined"] = Samples.Joined(),
        ["JoinResult failed"] = Samples.Failed(),
        ["RoomMessage"] = Samples.Message(),
        ["RoomListing"] = Samples.Listings()[0],
        ["PlayerInfo"] = Samples.Player(),
        ["WireValue text"] = WireValue.Of("Zoë"),
        ["WireValue bytes"] = WireValue.Of([0, 255]),
        ["properties"] = Samples.Values(),
        ["ChatStatus"] = Samples.Status(),
        ["WatchPage"] = Samples.WatchPage(),
        ["WatchResult"] = Samples.Watching(),
        ["WatchResult refused"] = Samples.WatchRefused(),
        ["WatchTurn"] = Samples.Turn(),
    };

    public static TheoryData<string> Names => new(Values.Keys);

    [Theory, MemberData(nameof(Names))]
    public void Serialised_and_copied_values_keep_every_member(string name)
    {
        var value = Values[name];
        var serializer = Services.GetRequiredService<Serializer>();
        // Typed as object, the bytes also carry the concrete type, so one call serves all the
        // entries.
        var read = serializer.Deserialize<object>(serializer.SerializeToArray<object>(value));
        Assert.Empty(ContractMembers.Differences(value, read, name));
        // Orleans copies arguments instead of serialising them when a call stays inside one silo,
        // so the copier needs its own check.
        var copy = Services.GetRequiredService<DeepCopier>().Copy<object>(value);
        Assert.Empty(ContractMembers.Differences(value, copy, name));
    }
}

/*
 * Writes each sample message with one side's SignalR protocol, reads the bytes with the other's
 * and compares the arguments. Two tables drive this: Pushes goes from server to game, Requests
 * from game to server, and both end in RoundTrip. The protocols come from a fixture that is
 * started once for the class. Two further tests guard the tables themselves, one for hub methods
 * without a request, the other for wire members that no sample fills.
 */
using System.Buffers;
using System.Reflection;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quillon.Server.Realtime;

namespace Quillon.Contracts.Tests;

/// <summary>
/// Every message of the room and chat hubs, written by one side's hub protocol and read by the other's: what the
/// server pushes is read with the types the game's handlers take, what the game sends with the hub method's own.
/// </summary>
public sealed class HubRoundTripTests(HubProtocols protocols) : IClassFixture<HubProtocols>
{
    /// <summary>
    /// ClientTypes are the types the reader binds to, in argument order, and must match Arguments
    /// in number. They are written by hand because the game registers its handlers with types, not
    /// with a method that could be looked up here.
    /// </summary>
    private sealed record Push(string Target, object?[] Arguments, Type[] ClientTypes);

    /// <summary>
    /// No types are listed, since the test takes them from the parameters of the method called
    /// Target on Hub.
    /// </summary>
    private sealed record Request(Type Hub, string Target, object?[] Arguments);

    // The argument types are those of the game's handlers in RealtimeConnectionLink and SignalRChatClient.
    private static readonly Dictionary<string, Push> Pushes = new()
    {
        ["JoinResult joined"] = new("JoinResult", [RoomOperation.Create, Samples.Joined()], [typeof(RoomOperation), typeof(JoinResult)]),
        ["JoinResult failed"] = new("JoinResult", [RoomOperation.JoinRandom, Samples.Failed()], [typeof(RoomOperation), typeof(JoinResult)]),
        ["Room"] = new("Room", [Samples.Message()], [typeof(RoomMessage)]),
        ["LobbyJoined"] = new("LobbyJoined", [Samples.Listings()], [typeof(RoomListing[])]),
        ["RoomList"] = new("RoomList", [Array.Empty<RoomListing>()], [typeof(RoomListing[])]),
        ["Left"] = new("Left", [JoinError.SeatLost], [typeof(JoinError)]),
        ["WatchList"] = new("WatchList", [Samples.WatchPage()], [typeof(WatchPage)]),
        ["Watching"] = new("Watching", [Samples.Watching()], [typeof(WatchResult)]),
        ["Watching refused"] = new("Watching", [Samples.WatchRefused()], [typeof(WatchResult)]),
        ["Watch"] = new("Watch", [Samples.Turn()], [typeof(WatchTurn)]),
        ["WatchEnded"] = new("WatchEnded", ["The room went away"], [typeof(string)]),
        ["PrivateMessage"] = new("PrivateMessage", ["host", "good luck", "guest_2041"], [typeof(string), typeof(string), typeof(string)]),
        ["ChannelMessage"] = new("ChannelMessage", ["48151623", "host", "hi"], [typeof(string), typeof(string), typeof(string)]),
        ["StatusUpdate"] = new("StatusUpdate", ["host", ChatStatus.Online, null], [typeof(string), typeof(int), typeof(string)]),
    };

    // The arguments as the game's clients pass them.
    private static readonly Dictionary<string, Request> Requests = new()
    {
        ["JoinLobby"] = new(typeof(RealtimeHub), "JoinLobby", []),
        ["LeaveLobby"] = new(typeof(RealtimeHub), "LeaveLobby", []),
        ["SetBackgroundTimeout"] = new(typeof(RealtimeHub), "SetBackgroundTimeout", [60]),
        ["CreateRoom"] = new(typeof(RealtimeHub), "CreateRoom", ["48151623", Samples.Settings()]),
        ["CreateRoom unnamed"] = new(typeof(RealtimeHub), "CreateRoom", [null, new RoomSettings()]),
        ["JoinRoom"] = new(typeof(RealtimeHub), "JoinRoom", ["48151623"]),
        ["JoinRandomRoom"] = new(typeof(RealtimeHub), "JoinRandomRoom", [Samples.Values(), 4]),
        ["Resume"] = new(typeof(RealtimeHub), "Resume", ["48151623", 1L << 40]),
        ["LeaveRoom"] = new(typeof(RealtimeHub), "LeaveRoom", []),
        ["RaiseEvent"] = new(typeof(RealtimeHub), "RaiseEvent", [(byte)171, WireValue.Of([1, 2, 3]), 16L, 3L]),
        ["RaiseEvent empty"] = new(typeof(RealtimeHub), "RaiseEvent", [(byte)1, WireValue.From((object?)null), 0L, 1L]),
        ["Ack"] = new(typeof(RealtimeHub), "Ack", [17L]),
        ["RequestMatchState"] = new(typeof(RealtimeHub), "RequestMatchState", []),
        ["ChangeRoom"] = new(typeof(RealtimeHub), "ChangeRoom", [false, null, Samples.Values()]),
        ["ListWatchable"] = new(typeof(RealtimeHub), "ListWatchable", [2]),
        ["Watch"] = new(typeof(RealtimeHub), "Watch", ["3f2a9c"]),
        ["WatchFriend"] = new(typeof(RealtimeHub), "WatchFriend", ["guest_2041"]),
        ["StopWatching"] = new(typeof(RealtimeHub), "StopWatching", []),
        ["Subscribe"] = new(typeof(ChatHub), "Subscribe", [new[] { "48151623", "world" }]),
        ["Unsubscribe"] = new(typeof(ChatHub), "Unsubscribe", [new[] { "world" }]),
        ["Publish"] = new(typeof(ChatHub), "Publish", ["48151623", "hello"]),
        ["SetStatus"] = new(typeof(ChatHub), "SetStatus", [ChatStatus.Invisible, "away"]),
        ["SendPrivate"] = new(typeof(ChatHub), "SendPrivate", ["host", "gg"]),
        ["AddFriends"] = new(typeof(ChatHub), "AddFriends", [new[] { "host", "guest_2041" }]),
        ["RemoveFriends"] = new(typeof(ChatHub), "RemoveFriends", [new[] { "host" }]),
    };

    /// <summary>
    /// Only the keys go to the test runner, so each case shows under a readable name and the
    /// arguments need not be serialisable by xUnit.
    /// </summary>
    public static TheoryData<string> PushNames => new(Pushes.Keys);

    public static TheoryData<string> RequestNames => new(Requests.Keys);

    [Theory, MemberData(nameof(PushNames))]
    public void The_game_reads_every_member_the_server_pushes(string name)
    {
        var push = Pushes[name];
        var read = RoundTrip(protocols.Server, protocols.Client, push.Target, push.Arguments, push.ClientTypes);
        Assert.Empty(ContractMembers.Differences(push.Arguments, read, push.Target));
    }

    [Theory, MemberData(nameof(RequestNames))]
    public void The_server_reads_every_member_the_game_sends(string name)
    {
        var request = Requests[name];
        // The lookup is by name alone, so a hub method must be public and not overloaded: a
        // missing name throws here, and two methods of one name would make GetMethod itself throw.
        var method = request.Hub.GetMethod(request.Target) ?? throw new InvalidOperationException(request.Target + " is not a hub method");
        var types = method.GetParameters().Select(p => p.ParameterType).ToArray();
        var read = RoundTrip(protocols.Client, protocols.Server, request.Target, request.Arguments, types);
        Assert.Empty(ContractMembers.Differences(request.Arguments, read, request.Target));
    }

    [Fact]
    public void Every_hub_method_has_a_request_case()
    {
        // DeclaredOnly drops what the hubs inherit, and the base definition check drops overrides
        // of inherited methods, such as a hub's OnConnectedAsync. What remains are the methods a
        // client can call by name.
        var methods = new[] { typeof(RealtimeHub), typeof(ChatHub) }
            .SelectMany(h => h.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(m => m.GetBaseDefinition().DeclaringType == h)
                .Select(m => h.Name + "." + m.Name));
        // Built from Target and not from the table's key, so "CreateRoom" and "CreateRoom unnamed"
        // both count for RealtimeHub.CreateRoom.
        var covered = Requests.Values.Select(r => r.Hub.Name + "." + r.Target);
        Assert.Empty(methods.Except(covered));
    }

    [Fact]
    public void The_samples_fill_every_member_of_every_wire_type()
    {
        var filled = new HashSet<string>();
        // Status() is appended because the tables use only the ChatStatus constants, which travel
        // as plain numbers, and never a ChatStatus object.
        var samples = Pushes.Values.SelectMany(p => p.Arguments).Concat(Requests.Values.SelectMany(r => r.Arguments)).Append(Samples.Status());
        foreach (var sample in samples)
            Fill(sample, filled);
        // One sample that fills a member is enough, so variants such as a joined and a failed
        // result complete each other. A member added to a wire type fails here until some sample
        // sets it.
        var unfilled = ContractMembers.Types.SelectMany(t => ContractMembers.Of(t).Select(m => t.Name + "." + m.Name)).Where(m => !filled.Contains(m));
        Assert.Empty(unfilled);
    }

    /// <summary>Records the members of <paramref name="value"/> (and what it holds) that differ from a fresh instance's.</summary>
    private static void Fill(object? value, HashSet<string> filled)
    {
        // The order of cases matters. Strings and byte arrays are enumerable too and must stop
        // first as plain values; a dictionary must come before the general enumerable case, which
        // would hand on key-value pairs instead of the values.
        switch (value)
        {
            case null or string or byte[]:
                return;
            case System.Collections.IDictionary dictionary:
                foreach (var item in dictionary.Values)
                    Fill(item, filled);
                return;
            case System.Collections.IEnumerable items:
                foreach (var item in items)
                    Fill(item, filled);
                return;
        }
        var type = value.GetType();
        // Numbers, enums and other types outside the contract have no members to record and end
        // the recursion.
        if (!ContractMembers.IsContract(type))
            return;
        // A contract class needs a public parameterless constructor for this. Its untouched
        // members are the yardstick: a sample value equal to the default does not count as filled,
        // since losing it on the wire would go unnoticed.
        var fresh = Activator.CreateInstance(type);
        foreach (var member in ContractMembers.Of(type))
        {
            var held = member.GetValue(value);
            if (ContractMembers.Differences(member.GetValue(fresh), held).Count > 0)
                filled.Add(type.Name + "." + member.Name);
            // Descends even when the member equals the default. No visited set is kept, so samples
            // must not contain cycles.
            Fill(held, filled);
        }
    }

    /// <summary>
    /// Returns the arguments as the reader bound them; any failure on the way ends the test with
    /// the target's name in most messages.
    /// </summary>
    private static object?[] RoundTrip(IHubProtocol writer, IHubProtocol reader, string target, object?[] arguments, Type[] types)
    {
        var buffer = new ArrayBufferWriter<byte>();
        writer.WriteMessage(new InvocationMessage(target, arguments), buffer);
        var input = new ReadOnlySequence<byte>(buffer.WrittenMemory);
        // TryParseMessage returns false on an incomplete message and moves input past what it
        // consumed, which is why input is checked for leftovers next.
        Assert.True(reader.TryParseMessage(ref input, new Binder(types), out var message), target + ": no whole message read");
        Assert.True(input.IsEmpty, target + ": bytes left after the message");
        // SignalR reports arguments that do not fit the types as a message instead of throwing.
        // Failing here shows the underlying reason, where the type assertion below would show only
        // the wrong message class.
        if (message is InvocationBindingFailureMessage failure)
            Assert.Fail(target + ": " + failure.BindingFailure.SourceException.Message);
        var invocation = Assert.IsType<InvocationMessage>(message);
        Assert.Equal(target, invocation.Target);
        return invocation.Arguments;
    }

    /// <summary>
    /// Hands out the same types whatever target name was read, so a wrong name is caught by the
    /// comparison of Target and not by binding.
    /// </summary>
    private sealed class Binder(Type[] types) : IInvocationBinder
    {
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => types;
        public Type GetReturnType(string invocationId) => throw new InvalidOperationException("No results are read here");
        public Type GetStreamItemType(string streamId) => throw new InvalidOperationException("No streams are read here");
    }
}

using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>The host gives memory back once a flood of connections has closed, on a server of its own.</summary>
public sealed class HeapTrimTests
{
    [Fact]
    public async Task The_heap_is_compacted_once_after_many_connections_close()
    {
        var options = new TestServerOptions();
        options.Settings["Server:TrimAfterClosedConnections"] = "12";
        await using var server = await TestServer.StartAsync(options);
        var trim = server.Services.GetRequiredService<HeapTrim>();
        var ct = TestContext.Current.CancellationToken;

        // Held until the host counts them all, so they are open together however slowly a busy host accepts them.
        async Task<List<TcpClient>> OpenAsync(int count)
        {
            var clients = new List<TcpClient>();
            for (var i = 0; i < count; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port, ct);
                clients.Add(client);
            }
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (trim.OpenConnections < count && DateTime.UtcNow < deadline)
                await Task.Delay(20, ct);
            Assert.True(trim.OpenConnections >= count, "the host did not count the connections");
            return clients;
        }
        async Task<bool> TrimmedWithin(TimeSpan patience, int trims)
        {
            var deadline = DateTime.UtcNow + patience;
            while (DateTime.UtcNow < deadline && trim.Trims < trims)
                await Task.Delay(50, ct);
            return trim.Trims >= trims;
        }

        // Fewer closed than the setting: nothing; enough: one compaction, and no second one without a new peak.
        var few = await OpenAsync(8);
        few.ForEach(c => c.Dispose());
        Assert.False(await TrimmedWithin(TimeSpan.FromSeconds(5), 1));
        var many = await OpenAsync(20);
        many.ForEach(c => c.Dispose());
        Assert.True(await TrimmedWithin(TimeSpan.FromSeconds(60), 1));
        Assert.False(await TrimmedWithin(TimeSpan.FromSeconds(5), 2));
    }
}

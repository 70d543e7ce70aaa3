/*
 * Starts hosts on a temporary data folder to check how they treat the signing key file. One test
 * lets a host create the key and an account, stops it, spoils the file and expects the next start
 * to fail and leave the file as it was; the other checks the key a first start writes.
 */
using Quillon.Server.Common.Sessions;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>The signing key file in the data folder: made on a first start, and a host that would silently end every session does not start.</summary>
public sealed class TokenKeyFileTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("c2hvcnQ=")]
    [InlineData("%%% not base64")]
    public async Task A_missing_or_damaged_key_file_beside_accounts_stops_the_host(string? keyFile)
    {
        using var folder = new TempFolder();
        // The block ends before the file is touched, so the first host has stopped by then.
        await using (var server = await TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path }))
        {
            using var api = new ApiClient(server);
            // The guest gives the folder an account; without one, a missing key file is just a
            // first start.
            await api.GuestAsync();
        }
        var path = folder.File(TokenKeyFile.Name);
        // Null stands for a deleted file, while "" leaves an empty one.
        if (keyFile is null)
            File.Delete(path);
        else
            await File.WriteAllTextAsync(path, keyFile, TestContext.Current.CancellationToken);

        var refused = await Assert.ThrowsAnyAsync<Exception>(async () =>
            await (await TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path })).DisposeAsync());
        Assert.Contains(TokenKeyFile.Name, refused.Message, StringComparison.Ordinal);
        Assert.Contains("Server:TokenKey", refused.Message, StringComparison.Ordinal);
        // Nothing was replaced behind the operator's back.
        Assert.Equal(keyFile, File.Exists(path) ? await File.ReadAllTextAsync(path, TestContext.Current.CancellationToken) : null);
    }

    [Fact]
    public async Task A_first_start_makes_the_key_file()
    {
        using var folder = new TempFolder();
        await using var server = await TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path });
        Assert.Equal(32, Convert.FromBase64String(await File.ReadAllTextAsync(folder.File(TokenKeyFile.Name), TestContext.Current.CancellationToken)).Length);
    }
}

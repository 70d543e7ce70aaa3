/*
 * Starts a real test server for the transport tests and puts a small set of canned replies in
 * front of it. The startup filter adds a middleware ahead of the server's own pipeline. A request
 * whose whole query string matches a test case is answered there, and any other request goes on to
 * the real actions. InitializeAsync must finish before Server is read, since the property is null
 * until then.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quillon.TestSupport;

namespace Quillon.Tests.Account;

/// <summary>
/// The real server on loopback, plus a few replies no real action gives, under "index.php?test/...": a success with
/// "status" as the number 1, an HTTP 500 with a JSON body, an echo of the raw form, a PNG picture.
/// </summary>
public sealed class TransportServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The picture test compares the downloaded bytes with this array and expects a size of 2 by 3,
    /// so a new picture means changing that test too.
    /// </summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAIAAAA2iEnWAAAAEklEQVR4nGP4z8DAwMDAxMAAAAkdAQNv1XRLAAAAAElFTkSuQmCC");

    public TestServer Server { get; private set; } = null!;

    public async ValueTask InitializeAsync()
    {
        var options = new TestServerOptions { ConfigureServices = s => s.AddSingleton<IStartupFilter, TestReplies>() };
        // Set before StartAsync, because the server is started from these options.
        options.Settings["GameServer:Deposit:Sandbox"] = "true";
        Server = await TestServer.StartAsync(options);
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();

    private sealed class TestReplies : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Registered before next(app), so it sees a request before the server's own middleware
            // does.
            app.Use(async (HttpContext http, RequestDelegate rest) =>
            {
                // The value keeps its leading "?", which is why the cases below start with one.
                var query = http.Request.QueryString.Value ?? "";
                switch (query)
                {
                    case "?test/number_one":
                        await http.Response.WriteAsJsonAsync(new { status = 1, balance = "42" });
                        return;
                    case "?test/http500":
                        http.Response.StatusCode = 500;
                        await http.Response.WriteAsync("{\"status\":\"1\",\"balance\":\"999\"}");
                        return;
                    case "?test/echo":
                        using (var reader = new StreamReader(http.Request.Body))
                        {
                            var body = await reader.ReadToEndAsync();
                            // A missing Authorization header turns into empty text here, not null.
                            await http.Response.WriteAsJsonAsync(new { status = "1", raw = body, auth = http.Request.Headers.Authorization.ToString() });
                        }
                        return;
                    case "?test/picture.png":
                        http.Response.ContentType = "image/png";
                        await http.Response.Body.WriteAsync(Png);
                        return;
                    case "?test/not_a_picture":
                        await http.Response.WriteAsync("plain text");
                        return;
                }
                await rest(http);
            });
            next(app);
        };
    }
}

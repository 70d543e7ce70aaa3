using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Quillon.TestSupport;

public sealed class TestServerOptions
{
    /// <summary>A PostgreSQL connection string (e.g. from QUILLON_TEST_POSTGRES); null: SQLite in the temp data folder.</summary>
    public string? Postgres { get; set; }

    /// <summary>
    /// With <see cref="Postgres"/>: use this existing schema (another server's <see cref="TestServer.PostgresSchema"/>)
    /// instead of a fresh one, so several instances share one database; the server that made the schema drops it.
    /// </summary>
    public string? PostgresSchema { get; set; }

    /// <summary>Use this data folder and keep it afterwards (e.g. to restart on the same database); null: a fresh temp folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Extra settings, e.g. ["GameServer:MaxCredit"] = "500". The limits per source address (sign-ins, guest sign-ups, connections) are lifted unless set here.</summary>
    public Dictionary<string, string?> Settings { get; } = [];

    /// <summary>Replace or add services, e.g. a social login verifier.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    public Action<WebApplicationBuilder>? Configure { get; set; }
}

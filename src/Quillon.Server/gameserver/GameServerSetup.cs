namespace Quillon.Server.GameServer;

/// <summary>Registers and maps the game server: storage, endpoints at quillon/index.php, the deposit page.</summary>
public static class GameServerSetup
{
    public static void AddGameServer(this WebApplicationBuilder builder)
    {
    }

    public static void MapGameServer(this WebApplication app)
    {
    }
}

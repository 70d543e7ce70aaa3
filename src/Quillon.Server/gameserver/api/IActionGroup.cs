namespace Quillon.Server.GameServer.Api;

/// <summary>The actions of one controller group, registered into the action table at start.</summary>
public interface IActionGroup
{
    IEnumerable<GameAction> Actions();
}

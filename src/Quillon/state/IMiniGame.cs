namespace Quillon.State;

/// <summary>The board controller's turn operations; the match controller drives the board only through them.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    void CheckShot();
    void BotTurn(bool first);
}

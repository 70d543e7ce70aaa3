using Quillon.Platform;
using Quillon.State;

namespace Quillon.Account;

/// <summary>The names of the people who share this computer for a match: one other player, or three.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The two-player and four-player forms each keep their own field names.")]
public sealed class localPlayer : Controller
{
    public Label? Myname, MyName;
    public InputField? player1;
    public InputField? Player1, Player2, Player3;

    /// <summary>Shows the player's own name on the form (their seat needs no typing).</summary>
    public void Open()
    {
        var me = GameManager.Instance.nameMy ?? "";
        if (Myname != null)
            Myname.Text = me;
        if (MyName != null)
            MyName.Text = me;
    }

    protected override void Start() => Open();

    /// <summary>Takes the other player's name of a two-player match.</summary>
    public void OK() => GameManager.Instance.Player1 = player1?.Text;

    /// <summary>Takes the three other players' names of a four-player match.</summary>
    public void OKAY()
    {
        var gm = GameManager.Instance;
        gm.Player1 = Player1?.Text;
        gm.Player2 = Player2?.Text;
        gm.Player3 = Player3?.Text;
    }
}

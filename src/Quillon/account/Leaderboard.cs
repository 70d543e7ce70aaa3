using Quillon.Platform;

namespace Quillon.Account;

/// <summary>One row of the weekly leaderboard: rank, name and winnings; the first three ranks wear medal colours.</summary>
public sealed class Leaderboard : Component
{
    private static readonly Color[] Medals = [Color.FromBytes(255, 196, 40), Color.FromBytes(196, 204, 216), Color.FromBytes(214, 138, 74)];
    private static readonly Color Plain = Color.FromBytes(126, 104, 176);

    public Label? ser_no, winnings, Names;
    /// <summary>The disc behind the rank.</summary>
    public Picture? rankBadge;

    public void Show(int rank, string name, string amount)
    {
        if (ser_no != null)
            ser_no.Text = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Names != null)
            Names.Text = name;
        if (winnings != null)
            winnings.Text = amount;
        if (rankBadge != null)
            rankBadge.Color = rank <= Medals.Length ? Medals[rank - 1] : Plain;
    }
}

namespace Quillon.Server.Ads;

/// <summary>The adverts the service serves: the game's own modes and tables. The game draws creative n from its own art.</summary>
public static class HouseAdverts
{
    public sealed record Advert(int Creative, string Title, string Text);

    public static readonly IReadOnlyList<Advert> All =
    [
        new(0, "Quick mode", "The first pawn home wins. A whole match in a few minutes!"),
        new(1, "Master mode", "Two pawns make a joint that nobody passes. Block the road, capture, get home."),
        new(2, "Tournaments", "Royal Four pays 90,000 coins to its winner. Take a seat at the table!"),
        new(3, "Private rooms", "Share an eight-digit code and play your friends, wherever they are."),
        new(4, "Dice shop", "Eighteen dice skins to roll in style. Which one is yours?"),
    ];
}

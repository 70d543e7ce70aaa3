/*
 * Builds the player's card in the menu's left column and returns its changeable parts as a
 * PlayerCard record, so that callers can fill them without looking them up by name. Values start
 * out empty or as a dash, and the chosen-colour highlights start hidden. The one click behaviour
 * added here is the change of the colour caption; storing the choice and showing its highlight are
 * left to users of the record's Pawns and Chosen arrays.
 */
using System.Numerics;
using Quillon.Account;
using Quillon.Board;
using Quillon.Platform;
using Quillon.Wallet;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string PlayerCardObject = "PlayerCard";
    public const string CardNameObject = "CardName";
    public const string JoinedTextObject = "GamesJoined";
    public const string WonTextObject = "GamesWon";
    public const string ReferralTextObject = "ReferralCode";
    public const string InviteRewardObject = "InviteRewardText";
    public const string InvitedByObject = "InvitedBy";
    public const string CardBalanceObject = "CurrentCoins";

    /// <summary>The colour buttons in the order yellow, blue, red, green; their names are "Pawn" + the colour.</summary>
    public static readonly BoardColor[] PawnColors = [BoardColor.Yellow, BoardColor.Blue, BoardColor.Red, BoardColor.Green];

    /// <summary>
    /// Pawns and Chosen run parallel in PawnColors order: index 2 is red in all three.
    /// </summary>
    private sealed record PlayerCard(Picture Avatar, Label Name, Label Balance, Label Joined, Label Won, Label Referral, Label InvitedBy,
        InviteRewardTextScript InviteReward, Button[] Pawns, SceneObject[] Chosen);

    /// <summary>The player's card on the left: picture, name, coins, games played and won, invite code and pawn colour.</summary>
    private static PlayerCard BuildPlayerCard()
    {
        var card = Panel(PlayerCardObject, null, new(170, ColumnsY), new(300, ColumnsHeight), ArtCatalog.Panel);
        Panel("CardAvatarFrame", card, new(0, -190), new(140, 140), ArtCatalog.AvatarFrame).SetSiblingIndex(0);
        var avatar = Panel("CardAvatar", card, new(0, -190), new(112, 112), ArtCatalog.Avatar(0)).GetComponent<Picture>()!;
        // Puts the frame after the avatar among the card's children, replacing the index 0 it got
        // when built. Parts created below come after both.
        card.Find("CardAvatarFrame")!.SetAsLastSibling();
        var name = Text(CardNameObject, card, new(0, -98), new(260, 40), "", 28, Ink, bold: true);
        name.Wrap = false;

        var coins = Panel("CardCoins", card, new(0, -52), new(200, 44), ArtCatalog.DarkPanel, Color.White.WithAlpha(0.9f));
        Panel("CardCoinIcon", coins, new(-74, 0), new(32, 32), ArtCatalog.Coin);
        var balance = Text(CardBalanceObject, coins, new(14, 0), new(150, 36), "", 24, Gold, bold: true);

        // The value label gets the bare object name, while tile and caption get suffixes, so a
        // search for "GamesWon" means the number itself. The dash stands until a count is written.
        Label Stat(string objectName, float x, string caption)
        {
            var tile = Panel(objectName + "Tile", card, new(x, 20), new(122, 78), ArtCatalog.Field);
            Text(objectName + "Caption", tile, new(0, 20), new(110, 24), caption, 18, Ink.WithAlpha(0.7f));
            return Text(objectName, tile, new(0, -10), new(110, 40), "–", 32, Violet, bold: true);
        }
        var joined = Stat(JoinedTextObject, -66, "Played");
        var won = Stat(WonTextObject, 66, "Won");

        Text("ReferralCaption", card, new(-60, 78), new(150, 26), "Your invite code", 18, Ink.WithAlpha(0.7f)).Alignment = TextAlign.Left;
        var reward = Text(InviteRewardObject, card, new(62, 78), new(124, 26), "", 17, Violet, bold: true);
        reward.Alignment = TextAlign.Right;
        // The script sits on the label's own object and is given that same label to work with.
        var rewardText = reward.SceneObject.AddComponent<InviteRewardTextScript>(r => r.label = reward);
        var codeField = Panel("ReferralField", card, new(0, 108), new(220, 44), ArtCatalog.Field);
        var referral = Text(ReferralTextObject, codeField, Vector2.Zero, new(200, 40), "–", 24, Ink, bold: true);
        var invitedBy = Text(InvitedByObject, card, new(0, 145), new(260, 22), "", 16, Ink.WithAlpha(0.75f));
        invitedBy.Wrap = false;
        // Starts inactive, so whoever sets the text must also activate the object.
        invitedBy.SceneObject.SetActive(false);

        // The wording is chosen once, at build time, from whether a colour is already selected; a
        // pawn click later switches it.
        var colourCaption = Text("ColourCaption", card, new(0, 170), new(260, 26),
            Mainmenumanager.selectColor == null ? "Pick your pawn colour" : "Your pawn colour", 19, Ink.WithAlpha(0.7f));
        var pawns = new Button[4];
        var chosen = new SceneObject[4];
        // The count is fixed at four, matching PawnColors; another colour would need larger arrays
        // and new spacing.
        for (int i = 0; i < 4; i++)
        {
            var colour = PawnColors[i];
            // Spots are centred at x -99, -33, 33 and 99, symmetrical about the card's middle,
            // with a gap of 2 between them.
            var spot = new SceneObject("PawnSpot" + colour, card) { LocalPosition = new(-99 + i * 66, 214), Size = new(64, 72) };
            // Created before the pawn, so it precedes it among the spot's children; at 70 by 70 it
            // shows around the 44 by 58 pawn.
            chosen[i] = Panel("PawnChosen" + colour, spot, new(0, 6), new(70, 70), BoardArt.Highlight);
            chosen[i].SetActive(false);
            var (pawn, button) = ButtonObject("Pawn" + colour, spot, new(0, 0), new(44, 58), BoardArt.Pawn(colour), "");
            pawn.GetComponent<Picture>()!.PreserveAspect = true;
            button.onClick.AddListener(() => colourCaption.Text = "Your pawn colour");
            pawns[i] = button;
        }
        return new PlayerCard(avatar, name, balance, joined, won, referral, invitedBy, rewardText, pawns, chosen);
    }
}

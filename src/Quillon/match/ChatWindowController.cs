using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// The chat window of the game screen: one button per phrase of <see cref="StaticStrings.chatMessages"/> and a row
/// of emoji buttons. A pick closes the window, shows in the local player's bubble and goes to the other devices
/// (175, 176) unless the match is played without a network.
/// </summary>
public sealed class ChatWindowController : Controller
{
    public const string ClosedLabel = "CHAT";
    public const string OpenLabel = "X";

    public SceneObject? gridView;
    public SceneObject? horizontalEmojiView;
    public SceneObject? ChatMessageButtonPrefab;
    public SceneObject? ChatEmojiButtonPrefab;
    public SceneObject? ChatButton;
    public SceneObject? chatWindow;
    public SceneObject? myChatBubble, myChatBubbleText, myChatBubbleImage;
    public List<Sprite> emojiSprites = [];
    public int emojiPerPack, packsCount;

    private bool open;

    /// <summary>True for a phrase a chat window can send: the window's own and those of the phrase packs.</summary>
    public static bool IsPhrase(string text) =>
        Array.IndexOf(StaticStrings.chatMessages, text) >= 0 || StaticStrings.chatMessagesExtended.Any(pack => Array.IndexOf(pack, text) >= 0);

    public bool IsOpen => open;

    protected override void Start()
    {
        if (StaticGameVariablesController.instance is { } statics)
        {
            emojiSprites = [.. statics.emoji];
            emojiPerPack = statics.emojiPerPack;
            packsCount = statics.packsCount;
        }
        if (ChatMessageButtonPrefab == null || gridView == null)
            return;
        var list = gridView.GetComponent<ScrollList>();
        foreach (var phrase in StaticStrings.chatMessages)
        {
            var row = SceneObject.Instantiate(ChatMessageButtonPrefab, gridView);
            row.SetActive(true);
            if (row.Children.Count > 0 && row.GetChild(0).GetComponent<Label>() is { } label)
                label.Text = phrase;
            row.Scale = System.Numerics.Vector2.One;
            if (row.GetComponent<Button>() is { } button)
            {
                button.onClick.RemoveAllListeners();
                button.onClick.AddListener(() => SendMessageEvent(phrase));
            }
            list?.AddRow(row, relayout: false);
        }
        list?.Relayout();
    }

    /// <summary>Closes the window; the results call it too, so nothing is left open over them.</summary>
    /// <summary>Opens the window, or closes it when it is open; the chat button reads "X" while it is open.</summary>
    public void ShowHideChatWindow()
    {
        if (open)
            Close();
        else
            Open();
    }

    private void Open()
    {
        open = true;
        SetButtonLabel(OpenLabel);
        if (chatWindow != null)
            Ui.ShowWindow(chatWindow);
    }

    public void Close()
    {
        open = false;
        SetButtonLabel(ClosedLabel);
        if (chatWindow != null)
            Ui.HideWindow(chatWindow);
    }

    private void SetButtonLabel(string text)
    {
        if (ChatButton?.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            label.Text = text;
    }

    /// <summary>Sends a phrase and shows it in the local player's bubble.</summary>
    public void SendMessageEvent(string text)
    {
        Raise(EnumPhoton.SendChatMessage, text);
        Close();
        MessageBubble.Show(myChatBubble, myChatBubbleText, myChatBubbleImage, text, null);
    }

    /// <summary>Sends emoji <paramref name="index"/> and shows it in the local player's bubble.</summary>
    public void SendMessageEventEmoji(int index)
    {
        if (index < 0 || index >= emojiSprites.Count)
        {
            Log.Line($"No emoji {index} to send");
            return;
        }
        Raise(EnumPhoton.SendChatEmojiMessage, index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Close();
        MessageBubble.Show(myChatBubble, myChatBubbleText, myChatBubbleImage, null, emojiSprites[index]);
    }

    private static void Raise(EnumPhoton code, string first)
    {
        var gm = GameManager.Instance;
        if (gm.offlineMode || !GameGUIController.IsNetworked(gm.type) || MatchNetwork.Room is not { } room)
            return;
        room.RaiseEvent((byte)code, first + ";" + room.LocalNickname);
    }
}

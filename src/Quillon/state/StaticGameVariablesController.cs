using Quillon.Platform;

namespace Quillon.State;

/// <summary>
/// Holder of the built-in pictures, kept across scene loads on the object "StaticGameVariablesContainer";
/// one per device, reachable through <see cref="instance"/>.
/// </summary>
public sealed class StaticGameVariablesController : Controller
{
    public const string ObjectName = "StaticGameVariablesContainer";
    public const int AvatarCount = 22;

    private static readonly PerDevice<StaticGameVariablesController?> current = new();

    public static StaticGameVariablesController? instance { get => current.Value; set => current.Value = value; }

    /// <summary>Built-in avatar pictures "avatar/0".."avatar/21"; index = picture number.</summary>
    public List<Sprite> avatars = [];
    /// <summary>The last opponent picture downloaded by matchmaking.</summary>
    public Sprite? urls;
    /// <summary>Emoji pictures "emoji/0".."emoji/71", in packs of <see cref="emojiPerPack"/>.</summary>
    public List<Sprite> emoji = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;

    /// <summary>The holder of the current device, made (and kept across scene loads) if there is none yet.</summary>
    public static StaticGameVariablesController Ensure() => PersistentSingleton.Ensure(current, ObjectName);

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(this, current))
            return;
        if (avatars.Count == 0)
            for (int i = 0; i < AvatarCount; i++)
                avatars.Add(Sprite.Named($"avatar/{i}"));
        if (emoji.Count == 0)
            for (int i = 0; i < emojiPerPack * packsCount; i++)
                emoji.Add(Sprite.Named($"emoji/{i}"));
    }

    /// <summary>Removes the holder (log-out and user switch).</summary>
    public void destroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
        SceneObject.Destroy();
    }

    protected override void OnDestroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
    }
}

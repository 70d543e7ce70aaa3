using Quillon.Platform;

namespace Quillon.Match;

/// <summary>The advert component's rewarded video, as the finish of a player asks for it.</summary>
public interface IRewardVideo
{
    void ShowRewardVideo();
}

/// <summary>The chest-box gift a local winner gets.</summary>
public interface IChestBoxGift
{
    void Box_open();
}

/// <summary>The chest-box gift of this device, when one is on screen (none: a win opens nothing).</summary>
public static class ChestBoxGift
{
    private static readonly PerDevice<IChestBoxGift?> current = new();

    public static IChestBoxGift? Current
    {
        get => current.Value;
        set => current.Value = value;
    }
}

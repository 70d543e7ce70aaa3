using Quillon.Platform;

namespace Quillon.Account;

/// <summary>
/// The first-login gift of the menu, as the profile fetch drives it: opened for a "New" account, its box hidden for
/// an "Old" one. The menu scene hands one to <see cref="Mainmenumanager.chestBox"/>; without one nothing happens.
/// </summary>
public interface IChestBox
{
    /// <summary>Opens the gift.</summary>
    void Box_open();

    /// <summary>The gift's box on the menu, hidden once the gift was taken.</summary>
    SceneObject? box { get; }
}

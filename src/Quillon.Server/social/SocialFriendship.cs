namespace Quillon.Server.Social;

/// <summary>A friend request from one user to another; once accepted, the two are friends.</summary>
public sealed class SocialFriendship
{
    public string RequesterId { get; set; } = "";

    public string AddresseeId { get; set; } = "";

    public bool Accepted { get; set; }

    public long CreatedAt { get; set; }
}

using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Quillon.Server.Social;

/// <summary>What happened to a friend request.</summary>
public enum FriendRequestResult { Sent, NowFriends, AlreadyFriends, AlreadySent, UnknownUser, Self, TooMany, NoGameAccount }

/// <summary>The service's accounts and friendships over its data context.</summary>
public sealed class SocialDirectory(SocialDbContext db, IPasswordHasher<SocialUser> hasher, IOptions<SocialOptions> options, TimeProvider time)
{
    public const int MaxNameLength = 32;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    // Checked when the e-mail is unknown, so a wrong address costs as long as a wrong password.
    private static readonly Lazy<string> dummyHash = new(() => new PasswordHasher<SocialUser>().HashPassword(null!, "no account has this password"));

    public static string NormalEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>The refusal of a sign-up form, or null when it may be made.</summary>
    public static string? SignUpRefusal(string email, string name, string password)
    {
        email = email.Trim();
        if (email.Length is 0 or > 254 || email.IndexOf('@') is <= 0 || email.IndexOf('@') == email.Length - 1 || email.Any(char.IsWhiteSpace))
            return "Enter a valid e-mail address.";
        name = name.Trim();
        if (name.Length is 0 or > MaxNameLength || name.Any(char.IsControl))
            return $"Enter a name of 1 to {MaxNameLength} characters.";
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
            return $"Choose a password of {MinPasswordLength} to {MaxPasswordLength} characters.";
        return null;
    }

    /// <summary>Makes an account; null when the e-mail address already has one.</summary>
    public async Task<SocialUser?> CreateAsync(string email, string name, string password, CancellationToken ct)
    {
        var user = new SocialUser
        {
            Id = NewId(),
            Email = NormalEmail(email),
            Name = name.Trim(),
            CreatedAt = time.GetUtcNow().ToUnixTimeSeconds(),
        };
        if (await db.Users.AnyAsync(u => u.Email == user.Email, ct).ConfigureAwait(false))
            return null;
        user.PasswordHash = hasher.HashPassword(user, password);
        db.Users.Add(user);
        try
        {
            await db.SaveChangesAsync(ct).ConfigureAwait(false);
        }
        catch (DbUpdateException)
        {
            // The same address signed up at the same moment.
            db.Entry(user).State = EntityState.Detached;
            return null;
        }
        return user;
    }

    /// <summary>The account of an e-mail address and password; null when either is wrong.</summary>
    public async Task<SocialUser?> CheckPasswordAsync(string email, string password, CancellationToken ct)
    {
        var normal = NormalEmail(email);
        var user = normal.Length <= 254 && password.Length <= MaxPasswordLength
            ? await db.Users.FirstOrDefaultAsync(u => u.Email == normal, ct).ConfigureAwait(false)
            : null;
        if (user is null)
        {
            hasher.VerifyHashedPassword(null!, dummyHash.Value, password);
            return null;
        }
        return hasher.VerifyHashedPassword(user, user.PasswordHash, password) == PasswordVerificationResult.Failed ? null : user;
    }

    public Task<SocialUser?> FindAsync(string id, CancellationToken ct) =>
        id.Length is 0 or > 16 ? Task.FromResult<SocialUser?>(null) : db.Users.FirstOrDefaultAsync(u => u.Id == id, ct);

    /// <summary>Records the game's account id of a user (the game server calls this after verifying a token).</summary>
    public async Task LinkAppUserAsync(string socialId, string appUserId, CancellationToken ct)
    {
        var user = await FindAsync(socialId, ct).ConfigureAwait(false);
        if (user is null || user.AppUserId == appUserId)
            return;
        user.AppUserId = appUserId;
        await db.SaveChangesAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The user's friends, by name.</summary>
    public async Task<List<SocialUser>> FriendsAsync(string id, CancellationToken ct)
    {
        var ids = db.Friendships.Where(f => f.Accepted && (f.RequesterId == id || f.AddresseeId == id))
            .Select(f => f.RequesterId == id ? f.AddresseeId : f.RequesterId);
        return await db.Users.Where(u => ids.Contains(u.Id)).OrderBy(u => u.Name).ThenBy(u => u.Id)
            .Take(options.Value.MaxFriends).ToListAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Requests the friendship of the user the game knows as <paramref name="appUserId"/>; accepts theirs when they
    /// asked first. Only an account that has signed in to the game may ask.
    /// </summary>
    public async Task<FriendRequestResult> RequestAsync(string id, string appUserId, CancellationToken ct)
    {
        var other = await FindByAppUserAsync(appUserId, ct).ConfigureAwait(false);
        if (other is null)
            return FriendRequestResult.UnknownUser;
        if (other.Id == id)
            return FriendRequestResult.Self;
        if (await FindAsync(id, ct).ConfigureAwait(false) is not { AppUserId: not null })
            return FriendRequestResult.NoGameAccount;
        await DropExpiredAsync(id, ct).ConfigureAwait(false);
        await DropExpiredAsync(other.Id, ct).ConfigureAwait(false);
        var mine = await db.Friendships.FindAsync([id, other.Id], ct).ConfigureAwait(false);
        var theirs = await db.Friendships.FindAsync([other.Id, id], ct).ConfigureAwait(false);
        if (mine is { Accepted: true } || theirs is { Accepted: true })
            return FriendRequestResult.AlreadyFriends;
        if (theirs is not null)
            return await AcceptAsync(id, theirs, ct).ConfigureAwait(false);
        if (mine is not null)
            return FriendRequestResult.AlreadySent;
        // Sent and received requests are bounded apart: strangers who fill a player's waiting list cannot stop that
        // player from asking anyone.
        if (await PendingCountAsync(id, sent: true, ct).ConfigureAwait(false) >= options.Value.MaxPendingRequests
            || await PendingCountAsync(other.Id, sent: false, ct).ConfigureAwait(false) >= options.Value.MaxPendingRequests)
            return FriendRequestResult.TooMany;
        db.Friendships.Add(new SocialFriendship { RequesterId = id, AddresseeId = other.Id, CreatedAt = time.GetUtcNow().ToUnixTimeSeconds() });
        await db.SaveChangesAsync(ct).ConfigureAwait(false);
        return FriendRequestResult.Sent;
    }

    /// <summary>Accepts the waiting request of the user the game knows as <paramref name="appUserId"/>.</summary>
    public async Task<FriendRequestResult> AcceptAsync(string id, string appUserId, CancellationToken ct)
    {
        var other = await FindByAppUserAsync(appUserId, ct).ConfigureAwait(false);
        var theirs = other is null ? null : await db.Friendships.FindAsync([other.Id, id], ct).ConfigureAwait(false);
        if (theirs is null)
            return FriendRequestResult.UnknownUser;
        return theirs.Accepted ? FriendRequestResult.AlreadyFriends : await AcceptAsync(id, theirs, ct).ConfigureAwait(false);
    }

    /// <summary>Ends a friendship, or withdraws or declines a request; false when there was none.</summary>
    public async Task<bool> RemoveAsync(string id, string appUserId, CancellationToken ct)
    {
        var other = await FindByAppUserAsync(appUserId, ct).ConfigureAwait(false);
        if (other is null)
            return false;
        var rows = await db.Friendships.Where(f => (f.RequesterId == id && f.AddresseeId == other.Id) || (f.RequesterId == other.Id && f.AddresseeId == id))
            .ExecuteDeleteAsync(ct).ConfigureAwait(false);
        return rows > 0;
    }

    /// <summary>Whether the players the game knows as <paramref name="appUserId"/> and <paramref name="otherAppUserId"/> are friends.</summary>
    public Task<bool> AreFriendsAsync(string appUserId, string otherAppUserId, CancellationToken ct)
    {
        if (appUserId.Length is 0 or > 32 || otherAppUserId.Length is 0 or > 32)
            return Task.FromResult(false);
        var one = db.Users.Where(u => u.AppUserId == appUserId).Select(u => u.Id);
        var other = db.Users.Where(u => u.AppUserId == otherAppUserId).Select(u => u.Id);
        return db.Friendships.AnyAsync(f => f.Accepted
            && ((one.Contains(f.RequesterId) && other.Contains(f.AddresseeId)) || (other.Contains(f.RequesterId) && one.Contains(f.AddresseeId))), ct);
    }

    /// <summary>Players of the game waiting for this user's answer, oldest request first; each can be declined by its id.</summary>
    public async Task<List<SocialUser>> IncomingAsync(string id, CancellationToken ct)
    {
        await DropExpiredAsync(id, ct).ConfigureAwait(false);
        return await db.Friendships.Where(f => !f.Accepted && f.AddresseeId == id)
            .Join(db.Users.Where(u => u.AppUserId != null), f => f.RequesterId, u => u.Id, (f, u) => new { f.CreatedAt, User = u })
            .OrderBy(x => x.CreatedAt).ThenBy(x => x.User.Id).Select(x => x.User)
            .Take(options.Value.MaxPendingRequests).ToListAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Removes the requests to or from this user that waited longer than a request lives.</summary>
    private Task<int> DropExpiredAsync(string id, CancellationToken ct)
    {
        var before = ExpiredBefore;
        return db.Friendships.Where(f => !f.Accepted && f.CreatedAt < before && (f.RequesterId == id || f.AddresseeId == id))
            .ExecuteDeleteAsync(ct);
    }

    private long ExpiredBefore => (time.GetUtcNow() - options.Value.FriendRequestLifetime).ToUnixTimeSeconds();

    private async Task<FriendRequestResult> AcceptAsync(string id, SocialFriendship request, CancellationToken ct)
    {
        if (await FriendCountAsync(id, ct).ConfigureAwait(false) >= options.Value.MaxFriends
            || await FriendCountAsync(request.RequesterId, ct).ConfigureAwait(false) >= options.Value.MaxFriends)
            return FriendRequestResult.TooMany;
        request.Accepted = true;
        await db.SaveChangesAsync(ct).ConfigureAwait(false);
        return FriendRequestResult.NowFriends;
    }

    private Task<SocialUser?> FindByAppUserAsync(string appUserId, CancellationToken ct) =>
        appUserId.Length is 0 or > 32 ? Task.FromResult<SocialUser?>(null) : db.Users.FirstOrDefaultAsync(u => u.AppUserId == appUserId, ct);

    /// <summary>
    /// Waiting requests that count against the bound: those still alive that this user sent to a player of the game
    /// (<paramref name="sent"/>), or that a player of the game sent to this user.
    /// </summary>
    private Task<int> PendingCountAsync(string id, bool sent, CancellationToken ct)
    {
        var since = ExpiredBefore;
        var players = db.Users.Where(u => u.AppUserId != null).Select(u => u.Id);
        return sent
            ? db.Friendships.CountAsync(f => !f.Accepted && f.CreatedAt >= since && f.RequesterId == id && players.Contains(f.AddresseeId), ct)
            : db.Friendships.CountAsync(f => !f.Accepted && f.CreatedAt >= since && f.AddresseeId == id && players.Contains(f.RequesterId), ct);
    }

    private Task<int> FriendCountAsync(string id, CancellationToken ct) =>
        db.Friendships.CountAsync(f => f.Accepted && (f.RequesterId == id || f.AddresseeId == id), ct);

    private static string NewId() => "1" + RandomNumberGenerator.GetInt32(0, 1_000_000_000).ToString("D9", System.Globalization.CultureInfo.InvariantCulture)
        + RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
}

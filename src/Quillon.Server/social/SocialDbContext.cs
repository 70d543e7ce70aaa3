/*
 * Maps accounts, friendships and OpenIddict's entities into one model. The keys and unique indexes
 * set here back the rules of SocialDirectory, which relies on them when two requests race.
 */
using Microsoft.EntityFrameworkCore;

namespace Quillon.Server.Social;

/// <summary>The service's own tables: its accounts, friendships and the OpenID Connect stores.</summary>
public sealed class SocialDbContext(DbContextOptions<SocialDbContext> options) : DbContext(options)
{
    public DbSet<SocialUser> Users => Set<SocialUser>();

    public DbSet<SocialFriendship> Friendships => Set<SocialFriendship>();

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        var b = modelBuilder;
        b.UseOpenIddict();
        b.Entity<SocialUser>(e =>
        {
            e.ToTable("social_users");
            e.HasKey(u => u.Id);
            // The exact length NewId makes: 1 + 9 + 6 digits.
            e.Property(u => u.Id).HasMaxLength(16);
            e.Property(u => u.Email).HasMaxLength(254);
            e.Property(u => u.Name).HasMaxLength(SocialDirectory.MaxNameLength);
            e.Property(u => u.AppUserId).HasMaxLength(32);
            // Decides between two sign-ups at the same moment: the second save throws, and
            // CreateAsync turns that into null.
            e.HasIndex(u => u.Email).IsUnique();
            e.HasIndex(u => u.AppUserId).IsUnique();
        });
        b.Entity<SocialFriendship>(e =>
        {
            e.ToTable("social_friendships");
            // The pair is ordered, so A to B and B to A are different rows, and queries must look
            // both ways.
            e.HasKey(f => new { f.RequesterId, f.AddresseeId });
            e.Property(f => f.RequesterId).HasMaxLength(16);
            e.Property(f => f.AddresseeId).HasMaxLength(16);
            // The primary key starts with the requester and does not help a search by addressee
            // alone.
            e.HasIndex(f => f.AddresseeId);
        });
        // Has to follow UseOpenIddict, which adds these entities. OpenIddictTokens, for example,
        // becomes social_openiddicttokens.
        foreach (var entity in b.Model.GetEntityTypes().Where(t => t.GetTableName()?.StartsWith("OpenIddict", StringComparison.Ordinal) == true))
            entity.SetTableName("social_" + entity.GetTableName()!.ToLowerInvariant());
    }
}

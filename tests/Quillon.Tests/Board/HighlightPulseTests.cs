using System.Numerics;
using Quillon.Platform;
using Quillon.State;
using Quillon.Tests.Match;

namespace Quillon.Tests.Board;

/// <summary>The marker of a pawn that may be tapped: under the pawn, pulsing gently while shown.</summary>
public sealed class HighlightPulseTests
{
    [Fact]
    public void A_pawn_offered_after_a_roll_shows_a_pulsing_marker_under_its_picture()
    {
        using var d = new MatchDriver(seed: 4).Start(MyGameType.local4);
        var host = d.Host;
        // Roll until a pawn of the player on turn may be tapped.
        host.AdvanceUntil(() =>
        {
            var tappable = d.Tappable();
            if (tappable.Any(n => n.StartsWith("pawn", StringComparison.Ordinal)))
                return true;
            if (tappable.FirstOrDefault(n => n.StartsWith("dice", StringComparison.Ordinal)) is { } dice)
                host.Tap(dice);
            return false;
        }, 600, "a pawn to tap");
        string pawn = d.Tappable().First(n => n.StartsWith("pawn", StringComparison.Ordinal));
        var marker = host.Get(pawn).Find("highlight")!;
        Assert.True(marker.ActiveInHierarchy);
        Assert.True(marker.GetSiblingIndex() < host.Get(pawn).Find("pawnTop")!.GetSiblingIndex());

        var scales = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            host.Frames(1);
            scales.Add(marker.Scale.X);
            Assert.InRange(marker.Alpha, 0.79f, 1f);
        }
        // Two seconds: it grows to its largest, comes back to full size (never below) and grows again.
        Assert.InRange(scales.Max(), 1.11f, 1.121f);
        Assert.InRange(scales.Min(), 1f, 1.01f);
        Assert.Contains(scales.Zip(scales.Skip(1)), p => p.First <= 1.001f && p.Second > 1.001f);
    }

    [Fact]
    public void Each_showing_starts_from_full_size()
    {
        using var d = new MatchDriver().Start(MyGameType.local);
        var host = d.Host;
        var marker = host.Get("pawn0_0").Find("highlight")!;
        host.Run(() => marker.SetActive(true));
        host.Advance(0.3);
        Assert.True(marker.Scale.X > 1.03f);
        host.Run(() => marker.SetActive(false));
        host.Advance(0.2);
        host.Run(() => marker.SetActive(true));
        Assert.Equal(Vector2.One, marker.Scale);
        Assert.Equal(1f, marker.Alpha);
        host.Frames(1);
        Assert.InRange(marker.Scale.X, 1f, 1.01f);
    }
}

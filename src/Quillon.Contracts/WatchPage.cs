using Orleans;

namespace Quillon.Contracts;

/// <summary>One page of the Watch list, newest match first.</summary>
[GenerateSerializer, Immutable]
public sealed class WatchPage
{
    /// <summary>The page shown, from 0 (a page past the last one is the last one).</summary>
    [Id(0)] public int Page { get; set; }
    /// <summary>Pages the list has now (at least 1, an empty list has one empty page).</summary>
    [Id(1)] public int PageCount { get; set; }
    /// <summary>Running public matches in the whole list.</summary>
    [Id(2)] public int Total { get; set; }
    [Id(3)] public WatchListing[] Matches { get; set; } = [];
}

using Quillon.TestSupport;

namespace Quillon.Server.Tests.Layout;

/// <summary>
/// The server's areas depend on each other one way: common at the bottom, the host (the files at the project's root,
/// which compose the areas) on top. A folder names only folders below it.
/// </summary>
public sealed class AreaDependencyTests(ITestOutputHelper output)
{
    /// <summary>Lowest first; "" is the host.</summary>
    private static readonly string[] Order = ["common", "realtime", "ads", "social", "gameserver", ""];

    [Fact]
    public void Areas_depend_one_way_in_the_declared_order()
    {
        var graph = FolderGraph.Read(FolderGraph.SourceRoot("Quillon.Server"), "Quillon.Server");
        output.WriteLine(graph.Describe());

        Assert.All(graph.Folders, f => Assert.Contains(f, Order));
        Assert.Empty(graph.MisplacedFiles);
        // The reader sees the references that are known to exist, so an empty graph cannot pass.
        Assert.Contains(("", "gameserver"), graph.Edges.Keys);
        Assert.Contains(("gameserver", "realtime"), graph.Edges.Keys);
        Assert.Contains(("realtime", "common"), graph.Edges.Keys);

        Assert.True(graph.FindCycle() is null, "cycle: " + string.Join(" -> ", graph.FindCycle() ?? []));
        var upward = graph.Edges
            .Where(e => Array.IndexOf(Order, e.Key.To) >= Array.IndexOf(Order, e.Key.From))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: {string.Join(", ", e.Value.Take(3))}")
            .ToList();
        Assert.True(upward.Count == 0, "upward references:\n" + string.Join("\n", upward));
    }

    [Theory]
    [InlineData("using Quillon.Server.GameServer.Storage;", "gameserver")]
    [InlineData("var s = global::Quillon.Server.Realtime.Referee.MatchReferee.Null;", "realtime")]
    [InlineData("IMatchHistory history = Realtime.IMatchHistory.None;", "realtime")]
    [InlineData("var c = new SettingChecks();", "")]
    [InlineData("await ServerHost.RunAsync(args);", "")]
    [InlineData("var s = options.ServerHost;", null)]
    [InlineData("// uses Quillon.Server.GameServer", null)]
    public void The_reader_sees_names_of_other_areas_and_of_the_host(string line, string? folder)
    {
        var known = new Dictionary<string, FolderInfo>
        {
            ["GameServer"] = new("gameserver", ["GameStore"], ["Storage"]),
            ["Realtime"] = new("realtime", ["IMatchHistory"], ["Referee"]),
            [""] = new("", ["ServerHost", "SettingChecks"], []),
        };
        var found = FolderGraph.References("namespace Quillon.Server.Ads;\n" + line + "\n", known, "Quillon.Server").Select(r => r.Folder).Distinct().ToList();
        string[] expected = folder is null ? [] : [folder];
        Assert.Equal(expected, found);
    }
}

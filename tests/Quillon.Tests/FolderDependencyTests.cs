using Quillon.TestSupport;

namespace Quillon.Tests;

/// <summary>
/// The folders of src/Quillon depend on each other one way, in the order the folder READMEs give: a folder names
/// only folders below it, through <c>using</c> lines or qualified names (<c>Quillon.Lobby.X</c>, or <c>Lobby.X</c>
/// from inside another Quillon namespace).
/// </summary>
public sealed class FolderDependencyTests(ITestOutputHelper output)
{
    /// <summary>Lowest first. The board sits below the wallet: it is handed its dice skin by the game screen.</summary>
    private static readonly string[] Order = ["platform", "state", "account", "board", "wallet", "match", "replay", "lobby", "friends", "scenes"];

    [Fact]
    public void Folders_depend_one_way_in_the_declared_order()
    {
        var graph = FolderGraph.Read(FolderGraph.SourceRoot("Quillon"));
        output.WriteLine(graph.Describe());

        Assert.All(graph.Folders, f => Assert.Contains(f, Order));
        Assert.Empty(graph.MisplacedFiles);
        // The reader sees the references that are known to exist, so an empty graph cannot pass.
        Assert.Contains(("scenes", "lobby"), graph.Edges.Keys);
        Assert.Contains(("match", "board"), graph.Edges.Keys);
        Assert.Contains(("board", "state"), graph.Edges.Keys);

        Assert.True(graph.FindCycle() is null, "cycle: " + string.Join(" -> ", graph.FindCycle() ?? []));
        var upward = graph.Edges
            .Where(e => Array.IndexOf(Order, e.Key.To) >= Array.IndexOf(Order, e.Key.From))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: {e.Value[0]}")
            .ToList();
        Assert.True(upward.Count == 0, "upward references:\n" + string.Join("\n", upward));
    }

    [Theory]
    [InlineData("using Quillon.Lobby;", "lobby")]
    [InlineData("using static Quillon.Scenes.SceneParts;", "scenes")]
    [InlineData("using Pawn = Quillon.Board.LudoPawnController;", "board")]
    [InlineData("var x = global::Quillon.Match.MatchNetwork.Room;", "match")]
    [InlineData("public Lobby.PlayFabManager? playfabManager;", "lobby")]
    [InlineData("public Platform.Network.IChatClient? chatClient;", "platform")]
    [InlineData("if (_state == State.Connected) return;", null)]
    [InlineData("Scenes.ProcessPendingLoad();", null)]
    [InlineData("// uses Quillon.Lobby.PlayFabManager", null)]
    [InlineData("Log.Line(\"Quillon.Lobby.PlayFabManager\");", null)]
    [InlineData("var c = '\"'; var s = Lobby.PlayFabManager.Instance;", "lobby")]
    public void The_reader_finds_references_and_skips_comments_strings_and_lookalikes(string line, string? folder)
    {
        var known = new Dictionary<string, FolderInfo>
        {
            ["Lobby"] = new("lobby", ["PlayFabManager"], []),
            ["Scenes"] = new("scenes", ["SceneParts"], []),
            ["Board"] = new("board", ["LudoPawnController"], []),
            ["Match"] = new("match", ["MatchNetwork"], []),
            ["State"] = new("state", ["GameManager"], []),
            ["Platform"] = new("platform", ["Device"], ["Network"]),
        };
        var found = FolderGraph.References("namespace Quillon.Account;\n" + line + "\n", known).Select(r => r.Folder).Distinct().ToList();
        string[] expected = folder is null ? [] : [folder];
        Assert.Equal(expected, found);
    }
}

/*
 * Reads the C# sources, builds a graph of which folder names which, and fails when an edge runs
 * against the declared order. Read first gathers each folder's types and sub-namespaces, then
 * passes the files to References, which matches names in code whose comments and literals Code has
 * blanked. The first test judges the real source tree; the second feeds References single lines
 * with a small hand-made table of folders. FindCycle and Describe only read the finished graph.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillon.Tests;

/// <summary>
/// The folders of src/Quillon depend on each other one way, in the order the folder READMEs give: a folder names
/// only folders below it, through <c>using</c> lines or qualified names (<c>Quillon.Lobby.X</c>, or <c>Lobby.X</c>
/// from inside another Quillon namespace).
/// </summary>
public sealed partial class FolderDependencyTests(ITestOutputHelper output)
{
    /// <summary>Lowest first; <c>wallet</c> has its place before it exists.</summary>
    private static readonly string[] Order = ["platform", "state", "account", "wallet", "board", "match", "lobby", "scenes"];

    [Fact]
    public void Folders_depend_one_way_in_the_declared_order()
    {
        var graph = FolderGraph.Read(SourceRoot());
        output.WriteLine(graph.Describe());

        // A folder missing from Order would get index -1 below, so this has to hold before the
        // ranks are compared.
        Assert.All(graph.Folders, f => Assert.Contains(f, Order));
        Assert.Empty(graph.MisplacedFiles);
        // The reader sees the references that are known to exist, so an empty graph cannot pass.
        Assert.Contains(("scenes", "lobby"), graph.Edges.Keys);
        Assert.Contains(("match", "board"), graph.Edges.Keys);
        Assert.Contains(("board", "state"), graph.Edges.Keys);

        // A cycle always contains an upward edge too; checking for it first puts the whole loop in
        // the message.
        Assert.True(graph.FindCycle() is null, "cycle: " + string.Join(" -> ", graph.FindCycle() ?? []));
        // An edge must lead to a smaller index: match (5) to board (4) passes, while board to
        // match would be reported with the first place that makes it.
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
        // Account is not in the table, so the namespace line put in front yields no reference of
        // its own.
        var found = FolderGraph.References("namespace Quillon.Account;\n" + line + "\n", known).Select(r => r.Folder).Distinct().ToList();
        string[] expected = folder is null ? [] : [folder];
        Assert.Equal(expected, found);
    }

    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillon.slnx")))
                return Path.Combine(dir.FullName, "src", "Quillon");
        throw new DirectoryNotFoundException("Quillon.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// What a namespace segment such as Lobby stands for: its folder, plus the type and
    /// sub-namespace names that may follow it in a relative reference.
    /// </summary>
    internal sealed record FolderInfo(string Folder, HashSet<string> Types, HashSet<string> SubNamespaces);

    internal sealed partial class FolderGraph
    {
        public SortedSet<string> Folders { get; } = [];
        public List<string> MisplacedFiles { get; } = [];
        /// <summary>Folder to folder, with the places that make the edge.</summary>
        public SortedDictionary<(string From, string To), List<string>> Edges { get; } = [];

        public static FolderGraph Read(string root)
        {
            var graph = new FolderGraph();
            // Separators are turned into '/' so that the prefix tests and the folder cut work on
            // Windows as well; only bin and obj directly under the root are left out.
            var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
                .Select(f => (Path: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
                .Where(f => !f.Relative.StartsWith("bin/", StringComparison.Ordinal) && !f.Relative.StartsWith("obj/", StringComparison.Ordinal))
                .Select(f => (f.Relative, Code: Code(File.ReadAllText(f.Path))))
                .ToList();

            // Keyed by the namespace segment as written, such as Lobby, while FolderInfo holds the
            // folder name lobby. The table must be complete before references are read, because a
            // relative name counts only if its folder declares the second part.
            var known = new Dictionary<string, FolderInfo>();
            foreach (var (relative, code) in files)
            {
                // A file directly in the root gets the folder name "", which no namespace segment
                // can equal, so it ends up among the misplaced.
                var folder = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
                graph.Folders.Add(folder);
                var ns = NamespaceLine().Match(code);
                if (!ns.Success || !string.Equals(ns.Groups[1].Value, folder, StringComparison.OrdinalIgnoreCase))
                {
                    graph.MisplacedFiles.Add(relative);
                    continue;
                }
                if (!known.TryGetValue(ns.Groups[1].Value, out var info))
                    known[ns.Groups[1].Value] = info = new FolderInfo(folder, [], []);
                // Quillon.Platform.Network adds Network to Platform's entry; further segments go
                // one by one into the same set.
                foreach (var sub in ns.Groups[2].Value.Split('.', StringSplitOptions.RemoveEmptyEntries))
                    info.SubNamespaces.Add(sub);
                foreach (System.Text.RegularExpressions.Match m in TypeDeclaration().Matches(code))
                    info.Types.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
            }
            Assert.NotEmpty(known);

            foreach (var (relative, code) in files)
            {
                var from = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
                // The namespace line of a well-placed file also matches as a reference; it is
                // dropped here because it leads back to the same folder.
                foreach (var (to, lineNumber) in References(code, known))
                    if (to != from)
                    {
                        if (!graph.Edges.TryGetValue((from, to), out var places))
                            graph.Edges[(from, to)] = places = [];
                        places.Add($"{relative}:{lineNumber}");
                    }
            }
            return graph;
        }

        /// <summary>Folders named by code that has its comments and literals blanked out; with line numbers.</summary>
        public static IEnumerable<(string Folder, int Line)> References(string code, IReadOnlyDictionary<string, FolderInfo> known)
        {
            code = Code(code);
            foreach (System.Text.RegularExpressions.Match m in FullName().Matches(code))
                if (known.TryGetValue(m.Groups[1].Value, out var info))
                    yield return (info.Folder, LineOf(code, m.Index));
            // Inside namespace Quillon.X, "Lobby.PlayFabManager" names Quillon.Lobby when that folder has such a type.
            foreach (System.Text.RegularExpressions.Match m in RelativeName().Matches(code))
                if (known.TryGetValue(m.Groups[1].Value, out var info)
                    && (info.Types.Contains(m.Groups[2].Value) || info.SubNamespaces.Contains(m.Groups[2].Value)))
                    yield return (info.Folder, LineOf(code, m.Index));
        }

        /// <summary>A folder path that returns to its start, or null.</summary>
        public List<string>? FindCycle()
        {
            var next = Edges.Keys.ToLookup(e => e.From, e => e.To);
            var done = new HashSet<string>();
            var path = new List<string>();
            List<string>? Visit(string folder)
            {
                // path holds the chain of folders being visited. This test must come before the
                // done test, since a folder on the path is in done as well and its cycle would be
                // missed. With board, match on the path, an edge back to board returns board,
                // match, board.
                if (path.Contains(folder))
                    return [.. path.Skip(path.IndexOf(folder)), folder];
                // A folder visited before and no longer on the path led to no cycle, so it is not
                // searched again.
                if (!done.Add(folder))
                    return null;
                path.Add(folder);
                foreach (var to in next[folder])
                    if (Visit(to) is { } cycle)
                        return cycle;
                path.RemoveAt(path.Count - 1);
                return null;
            }
            foreach (var folder in Folders)
                if (Visit(folder) is { } cycle)
                    return cycle;
            return null;
        }

        /// <summary>
        /// Gives one line per source folder, such as "match -&gt; board (12), state (3)", where the
        /// number counts the places that make the edge.
        /// </summary>
        public string Describe()
        {
            var text = new StringBuilder();
            foreach (var group in Edges.GroupBy(e => e.Key.From))
                text.AppendLine(CultureInfo.InvariantCulture, $"{group.Key} -> {string.Join(", ", group.Select(e => $"{e.Key.To} ({e.Value.Count})"))}");
            return text.ToString();
        }

        /// <summary>
        /// Counts the line breaks before the match: an index on the third line has two before it
        /// and gives 3.
        /// </summary>
        private static int LineOf(string code, int index) => code.AsSpan(0, index).Count('\n') + 1;

        /// <summary>The code with comments and the text of string and character literals replaced by spaces.</summary>
        private static string Code(string source)
        {
            // The result keeps the length and the line breaks of the source, so an index into it
            // gives the right line number.
            var code = new StringBuilder(source.Length);
            int i = 0;
            while (i < source.Length)
            {
                char c = source[i];
                if (c == '/' && i + 1 < source.Length && source[i + 1] == '/')
                {
                    for (; i < source.Length && source[i] != '\n'; i++)
                        code.Append(' ');
                    continue;
                }
                if (c == '/' && i + 1 < source.Length && source[i + 1] == '*')
                {
                    int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    end = end < 0 ? source.Length : end + 2;
                    code.Append(Blank(source.AsSpan(i, end - i)));
                    i = end;
                    continue;
                }
                if (c == '"' || c == '\'')
                {
                    // Covers @", $@" and @$". Such a literal may span lines and gives backslashes
                    // no special meaning.
                    bool verbatim = c == '"' && i > 0 && (source[i - 1] == '@' || (source[i - 1] == '$' && i > 1 && source[i - 2] == '@'));
                    int j = i + 1;
                    // An ordinary literal also ends at the line break, so an unpaired quote does
                    // not run on into the lines below.
                    while (j < source.Length && source[j] != c && (verbatim || source[j] != '\n'))
                    {
                        // Steps over the escaped character, so \" does not close the literal.
                        if (source[j] == '\\' && !verbatim)
                            j++;
                        else if (verbatim && source[j] == '"' && j + 1 < source.Length && source[j + 1] == '"')
                            j++;
                        j++;
                    }
                    j = Math.Min(j + 1, source.Length);
                    code.Append(c).Append(Blank(source.AsSpan(i + 1, j - i - 1)));
                    i = j;
                    continue;
                }
                code.Append(c);
                i++;
            }
            return code.ToString();
        }

        private static string Blank(ReadOnlySpan<char> text)
        {
            var blank = new StringBuilder(text.Length);
            foreach (var c in text)
                blank.Append(c == '\n' ? '\n' : ' ');
            return blank.ToString();
        }

        [GeneratedRegex(@"^\s*namespace\s+Quillon\.(\w+)((?:\.\w+)*)\s*[;{]", RegexOptions.Multiline)]
        private static partial Regex NamespaceLine();

        [GeneratedRegex(@"\b(?:class|interface|enum|struct|record(?:\s+(?:class|struct))?)\s+(\w+)|\bdelegate\s+[\w<>\[\],.? ]+?\s(\w+)\s*[(<]")]
        private static partial Regex TypeDeclaration();

        /// <summary>
        /// The lookbehind rejects names where Quillon is itself a later part, such as A.Quillon.B,
        /// but lets global:: through.
        /// </summary>
        [GeneratedRegex(@"(?<![\w.])Quillon\.(\w+)\b")]
        private static partial Regex FullName();

        /// <summary>
        /// The colon in the lookbehind also rules out names after ::. In Quillon.Lobby.X the match
        /// takes Quillon.Lobby, so Lobby.X is not found a second time.
        /// </summary>
        [GeneratedRegex(@"(?<![\w.:])(\w+)\.(\w+)\b")]
        private static partial Regex RelativeName();
    }
}

/*
 * Finds which top folders of a project name code in which others, by matching patterns in the
 * source text instead of compiling it. Read goes over the files twice: first to learn the types
 * and sub-namespaces of each folder, then to turn what References finds into Edges. Code blanks
 * comments and literals but keeps every position, so that LineOf can give line numbers. FindCycle
 * and Describe work from the finished graph, and SourceRoot finds a project's folder to read.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Quillon.TestSupport;

/// <summary>A project's top folders and the references between them, read from its sources.</summary>
public sealed record FolderInfo(string Folder, HashSet<string> Types, HashSet<string> SubNamespaces);

public sealed partial class FolderGraph
{
    /// <summary>
    /// Files directly under the root count as folder "". Sorting keeps the search and its results
    /// in the same order on each run.
    /// </summary>
    public SortedSet<string> Folders { get; } = [];
    /// <summary>
    /// Files whose namespace does not match their folder. Their types are not recorded, but their
    /// references still make edges.
    /// </summary>
    public List<string> MisplacedFiles { get; } = [];
    /// <summary>Folder to folder, with the places that make the edge.</summary>
    public SortedDictionary<(string From, string To), List<string>> Edges { get; } = [];

    /// <summary>The graph of the folders under <paramref name="root"/>, whose code lives in <paramref name="rootNamespace"/>.</summary>
    public static FolderGraph Read(string root, string rootNamespace = "Quillon")
    {
        var graph = new FolderGraph();
        // For "namespace Quillon.Lobby.Chat;" group 1 is "Lobby" and group 2 ".Chat". For
        // "namespace Quillon;" both are empty, which matches the root's folder "".
        var namespaceLine = new Regex(@"^\s*namespace\s+" + Regex.Escape(rootNamespace) + @"(?:\.(\w+)((?:\.\w+)*))?\s*[;{]", RegexOptions.Multiline);
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => (Path: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !f.Relative.StartsWith("bin/", StringComparison.Ordinal) && !f.Relative.StartsWith("obj/", StringComparison.Ordinal))
            .Select(f => (f.Relative, Code: Code(File.ReadAllText(f.Path))))
            .ToList();

        // Keyed by the namespace's spelling, since that is what code writes; the folder's own
        // spelling, which may differ in case, is kept in FolderInfo.
        var known = new Dictionary<string, FolderInfo>();
        foreach (var (relative, code) in files)
        {
            var folder = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
            graph.Folders.Add(folder);
            var ns = namespaceLine.Match(code);
            // Top-level statements or assembly attributes declare nothing another folder could name.
            if (!ns.Success && !NamespaceKeyword().IsMatch(code) && !TypeDeclaration().IsMatch(code))
                continue;
            // Lobby/A.cs declaring Quillon.Rules lands here, and so does a file that declares a
            // type outside the root namespace.
            if (!ns.Success || !string.Equals(ns.Groups[1].Value, folder, StringComparison.OrdinalIgnoreCase))
            {
                graph.MisplacedFiles.Add(relative);
                continue;
            }
            if (!known.TryGetValue(ns.Groups[1].Value, out var info))
                known[ns.Groups[1].Value] = info = new FolderInfo(folder, [], []);
            // ".Chat.Parts" adds "Chat" and "Parts" separately, for the check of relative names in
            // References.
            foreach (var sub in ns.Groups[2].Value.Split('.', StringSplitOptions.RemoveEmptyEntries))
                info.SubNamespaces.Add(sub);
            foreach (System.Text.RegularExpressions.Match m in TypeDeclaration().Matches(code))
                info.Types.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        }
        // With nothing known there would be no edges, and a check for cycles would pass without
        // having examined anything.
        Assert.NotEmpty(known);

        // A second pass, because a file may name a folder whose types were read after it.
        foreach (var (relative, code) in files)
        {
            var from = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
            foreach (var (to, lineNumber) in References(code, known, rootNamespace))
                if (to != from)
                {
                    // One place is added per mention, so a line can appear more than once.
                    if (!graph.Edges.TryGetValue((from, to), out var places))
                        graph.Edges[(from, to)] = places = [];
                    places.Add($"{relative}:{lineNumber}");
                }
        }
        return graph;
    }

    /// <summary>Folders named by code that has its comments and literals blanked out; with line numbers.</summary>
    /// <remarks>
    /// Files directly under the root (key "") declare types in the root namespace itself, which every folder sees
    /// without a <c>using</c> line, so their types count wherever their bare name appears.
    /// </remarks>
    public static IEnumerable<(string Folder, int Line)> References(string code, IReadOnlyDictionary<string, FolderInfo> known, string rootNamespace = "Quillon")
    {
        code = Code(code);
        // The lookbehind rejects longer names such as MyQuillon.Lobby. A using line counts as a
        // reference too.
        foreach (System.Text.RegularExpressions.Match m in new Regex(@"(?<![\w.])" + Regex.Escape(rootNamespace) + @"\.(\w+)\b").Matches(code))
            if (known.TryGetValue(m.Groups[1].Value, out var info))
                yield return (info.Folder, LineOf(code, m.Index));
        // Without the count check, an empty list of types would make a pattern that matches at
        // bare word boundaries.
        if (known.TryGetValue("", out var top) && top.Types.Count > 0)
            foreach (System.Text.RegularExpressions.Match m in new Regex(@"(?<![\w.])(?:" + string.Join("|", top.Types.Select(Regex.Escape)) + @")\b").Matches(code))
                yield return (top.Folder, LineOf(code, m.Index));
        // Inside namespace Quillon.X, "Lobby.PlayFabManager" names Quillon.Lobby when that folder has such a type.
        foreach (System.Text.RegularExpressions.Match m in RelativeName().Matches(code))
            if (known.TryGetValue(m.Groups[1].Value, out var info)
                && (info.Types.Contains(m.Groups[2].Value) || info.SubNamespaces.Contains(m.Groups[2].Value)))
                yield return (info.Folder, LineOf(code, m.Index));
    }

    /// <summary>The folder of project <paramref name="project"/> under src/.</summary>
    public static string SourceRoot(string project)
    {
        // Climbs from the test's output folder until a parent holds the solution file; the project
        // folder itself is not checked for existence.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillon.slnx")))
                return Path.Combine(dir.FullName, "src", project);
        throw new DirectoryNotFoundException("Quillon.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A folder path that returns to its start, or null.</summary>
    public List<string>? FindCycle()
    {
        // A lookup gives an empty sequence for a folder with no outgoing edges, so Visit needs no
        // check for it.
        var next = Edges.Keys.ToLookup(e => e.From, e => e.To);
        var done = new HashSet<string>();
        var path = new List<string>();
        List<string>? Visit(string folder)
        {
            // Must come before the test of done, which also holds the folders on the current path.
            // With A to B, B to C and C to B, the path is A, B when C is entered; meeting B again
            // returns B, C, B, without the lead-in A.
            if (path.Contains(folder))
                return [.. path.Skip(path.IndexOf(folder)), folder];
            // A folder already searched to its end led to no cycle, so it is not searched again.
            if (!done.Add(folder))
                return null;
            path.Add(folder);
            foreach (var to in next[folder])
                if (Visit(to) is { } cycle)
                    return cycle;
            // Leaves only the chain from the start to the current folder in path.
            path.RemoveAt(path.Count - 1);
            return null;
        }
        // Starts from each folder in turn, since some may not be reachable from the first.
        foreach (var folder in Folders)
            if (Visit(folder) is { } cycle)
                return cycle;
        return null;
    }

    public string Describe()
    {
        // Writes one line per folder with outgoing edges, such as "Lobby -> Rules (3), UI (1)",
        // where the number counts mentions. Without edges the text is empty.
        var text = new StringBuilder();
        foreach (var group in Edges.GroupBy(e => e.Key.From))
            text.AppendLine(CultureInfo.InvariantCulture, $"{group.Key} -> {string.Join(", ", group.Select(e => $"{e.Key.To} ({e.Value.Count})"))}");
        return text.ToString();
    }

    private static int LineOf(string code, int index) => code.AsSpan(0, index).Count('\n') + 1;

    /// <summary>The code with comments and the text of string and character literals replaced by spaces.</summary>
    private static string Code(string source)
    {
        var code = new StringBuilder(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '/')
            {
                // Stops at the line break, which the ordinary copy below then keeps.
                for (; i < source.Length && source[i] != '\n'; i++)
                    code.Append(' ');
                continue;
            }
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '*')
            {
                // Searching from i + 2 keeps the opening star from also closing the comment. An
                // unclosed comment runs to the end of the text.
                int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? source.Length : end + 2;
                code.Append(Blank(source.AsSpan(i, end - i)));
                i = end;
                continue;
            }
            if (c == '"' || c == '\'')
            {
                // Covers both prefix orders: in $@ the @ stands right before the quote, in @$ one
                // character earlier.
                bool verbatim = c == '"' && i > 0 && (source[i - 1] == '@' || (source[i - 1] == '$' && i > 1 && source[i - 2] == '@'));
                int j = i + 1;
                // An ordinary literal ends at the line break at the latest; a verbatim one may
                // span lines.
                while (j < source.Length && source[j] != c && (verbatim || source[j] != '\n'))
                {
                    // Steps over an escaped character, or a doubled quote in a verbatim string, so
                    // that neither ends the literal.
                    if (source[j] == '\\' && !verbatim)
                        j++;
                    else if (verbatim && source[j] == '"' && j + 1 < source.Length && source[j + 1] == '"')
                        j++;
                    j++;
                }
                // Takes in the closing quote. The limit is needed because the loop can stop at or
                // beyond the end of the text.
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
        // Line breaks survive so that line numbers still hold.
        foreach (var c in text)
            blank.Append(c == '\n' ? '\n' : ' ');
        return blank.ToString();
    }

    /// <summary>
    /// Group 1 is the name of a type, group 2 that of a delegate. The optional part after record
    /// makes "record struct Point" give "Point", not "struct".
    /// </summary>
    [GeneratedRegex(@"\b(?:class|interface|enum|struct|record(?:\s+(?:class|struct))?)\s+(\w+)|\bdelegate\s+[\w<>\[\],.? ]+?\s(\w+)\s*[(<]")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"^\s*namespace\b", RegexOptions.Multiline)]
    private static partial Regex NamespaceKeyword();

    /// <summary>
    /// Takes just the first two parts of a dotted name: "Lobby.Chat.Send" gives "Lobby" and "Chat".
    /// </summary>
    [GeneratedRegex(@"(?<![\w.:])(\w+)\.(\w+)\b")]
    private static partial Regex RelativeName();
}

/*
 * Builds a graph of which subsystem uses which, then fails when the graph holds a circle or when a
 * bottom layer reaches upward. Reflection over the game assembly maps type names to the subsystem
 * of their namespace. Each source file under src is then scanned as text for those names, and
 * every match becomes an edge labelled with the file and type. The two tests read the same kind of
 * graph: one searches it depth first for a cycle, the other checks particular nodes and edges.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Korvex.Drive.Tests.Lint;

/// <summary>
/// The game's subsystem folders (one namespace each) depend on one another without a circle, so
/// each can be read, changed and tested from the ones below it: data records at the bottom, the
/// scene composition and the launcher at the top.
/// </summary>
public class FolderDependencyTests
{
    private const string Root = "Korvex.Drive";

    [Fact]
    public void No_subsystem_folder_depends_on_itself_through_others()
    {
        var edges = Dependencies();
        var cycle = FindCycle(edges);
        // FindCycle repeats the first node at the end, so each entry but the last has a real edge
        // to its successor. The message quotes up to three uses for each edge, which shows where
        // the circle can be cut.
        Assert.True(cycle is null, cycle is null ? "" : "circle: " + string.Join(" -> ", cycle.Select((s, i) =>
            i + 1 < cycle.Count ? $"{s} ({string.Join(", ", edges[s][cycle[i + 1]].Take(3))})" : s)));
    }

    [Fact]
    public void Data_records_and_shared_keys_depend_on_no_other_subsystem()
    {
        var edges = Dependencies();
        // A leaf that uses nothing has no entry in the graph at all, so a missing key passes just
        // like an empty one.
        foreach (var leaf in new[] { "Data", "Shared" })
            Assert.True(!edges.TryGetValue(leaf, out var to) || to.Count == 0, $"{leaf} uses {string.Join(", ", edges.GetValueOrDefault(leaf)?.Keys.ToList() ?? [])}");
        // Content may be used from the root namespace alone; any other subsystem with an edge to
        // it fails.
        Assert.DoesNotContain(edges, e => e.Value.ContainsKey("Content") && e.Key != "(root)");
    }

    /// <summary>Subsystem to subsystem, each with the "file: type" uses that make the edge.</summary>
    private static Dictionary<string, Dictionary<string, List<string>>> Dependencies()
    {
        var game = typeof(Launcher).Assembly;
        // A null value marks an ambiguous name, which the scan below skips.
        var owner = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var t in game.GetTypes())
        {
            if (t.IsNested || t.Namespace is null || !t.Namespace.StartsWith(Root, StringComparison.Ordinal) || t.Name.Contains('<')) continue;
            // Reflection names a generic type with its arity, as in "Pool`1", while source text
            // says only "Pool".
            string name = t.Name.Split('`')[0];
            string sub = Subsystem(t.Namespace);
            // A name two subsystems both declare says nothing about which one a file means.
            owner[name] = owner.TryGetValue(name, out var seen) && seen != sub ? null : sub;
        }

        var edges = new Dictionary<string, Dictionary<string, List<string>>>();
        string src = Path.Combine(RepoRoot(), "src", Root);
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(file);
            var ns = Regex.Match(text, @"^namespace ([A-Za-z0-9_.]+)", RegexOptions.Multiline);
            if (!ns.Success) continue;
            string from = Subsystem(ns.Groups[1].Value);
            // Comments and string contents go first, so a type merely mentioned in prose or in a
            // message makes no edge.
            string code = Regex.Replace(Regex.Replace(text, @"//.*", ""), "\"(?:[^\"\\\\]|\\\\.)*\"", "\"\"");
            foreach (Match m in Regex.Matches(code, @"\b[A-Z][A-Za-z0-9_]*\b"))
            {
                if (!owner.TryGetValue(m.Value, out var to) || to is null || to == from) continue;
                var targets = edges.TryGetValue(from, out var t) ? t : edges[from] = new();
                var uses = targets.TryGetValue(to, out var u) ? u : targets[to] = new();
                string use = $"{Path.GetFileName(file)}: {m.Value}";
                if (!uses.Contains(use)) uses.Add(use);
            }
        }
        return edges;
    }

    /// <summary>
    /// "Korvex.Drive.Data.Looks" gives "Data", so nested folders count with their top one; the bare
    /// root gives "(root)".
    /// </summary>
    private static string Subsystem(string ns) => ns == Root ? "(root)" : ns[(Root.Length + 1)..].Split('.')[0];

    private static List<string>? FindCycle(Dictionary<string, Dictionary<string, List<string>>> edges)
    {
        // 0 or absent means unvisited, 1 means on the current path, 2 means finished without a
        // cycle.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        List<string>? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            foreach (var next in edges.GetValueOrDefault(node)?.Keys ?? Enumerable.Empty<string>())
            {
                // Meeting a node still on the path closes a circle: with path A, B, C and next B
                // the result is B, C, B.
                if (state.GetValueOrDefault(next) == 1) return [.. path[path.IndexOf(next)..], next];
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } found) return found;
            }
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
        foreach (var node in edges.Keys.Order(StringComparer.Ordinal))
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle) return cycle;
        return null;
    }

    private static string RepoRoot()
    {
        // Walks up from the test binaries until the solution file shows the repository root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KorvexDrive.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository: no KorvexDrive.slnx above " + AppContext.BaseDirectory);
    }
}

using System.Text;
using System.Text.RegularExpressions;

namespace Steelbay.Tools;

/// <summary>
/// Which folder of the game uses which: for every pair of folders, how many types declared in one
/// are named in the other's source. The game is one namespace, so a type's name is what the
/// compiler resolves it by; reading names, not symbols, keeps this a tool with no compiler in it.
/// </summary>
public static class FolderMap
{
    /// <summary>The root composes every service; it is mapped apart from the rest of Core.</summary>
    public const string Root = "Core/Root";

    static readonly Regex Declaration = new(
        @"\b(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+([A-Z][A-Za-z0-9_]*)|\bdelegate\s+[\w<>\[\],.? ]+?\s+([A-Z][A-Za-z0-9_]*)\s*[<(]",
        RegexOptions.Compiled);
    static readonly Regex Identifier = new(@"\b[A-Z][A-Za-z0-9_]*\b", RegexOptions.Compiled);

    /// <summary>The folder a file is mapped under: its first folder below the game's root, or the root.</summary>
    public static string FolderOf(string relativePath)
    {
        var parts = relativePath.Replace('\\', '/').Split('/');
        if (parts.Length >= 3 && parts[0] + "/" + parts[1] == Root) return Root;
        return parts.Length > 1 ? parts[0] : ".";
    }

    /// <summary>Uses between folders: (user, used) to the number of the used folder's types it names.</summary>
    public static SortedDictionary<(string from, string to), int> Build(string gameRoot)
    {
        var map = new SortedDictionary<(string, string), int>(Comparer<(string, string)>.Create((a, b) =>
        {
            int c = string.CompareOrdinal(a.Item1, b.Item1);
            return c != 0 ? c : string.CompareOrdinal(a.Item2, b.Item2);
        }));
        foreach (var (pair, set) in Uses(gameRoot)) map[pair] = set.Count;
        return map;
    }

    /// <summary>Uses between folders: (user, used) to the used folder's types that the user names.</summary>
    public static Dictionary<(string from, string to), SortedSet<string>> Uses(string gameRoot)
    {
        var files = Directory.EnumerateFiles(gameRoot, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(gameRoot, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("bin/") && !f.StartsWith("obj/"))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (folder: FolderOf(f), code: Strip(File.ReadAllText(Path.Combine(gameRoot, f)))))
            .ToList();

        // A type's home is the folder that declares it most often (a partial class spread over
        // several concerns lives where most of it is); ties go to the first folder by name.
        var homes = files
            .SelectMany(f => TopLevelTypes(f.code).Select(t => (type: t, f.folder)))
            .GroupBy(d => d.type)
            .ToDictionary(g => g.Key, g => g.GroupBy(d => d.folder)
                .OrderByDescending(h => h.Count()).ThenBy(h => h.Key, StringComparer.Ordinal).First().Key);

        var used = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var (folder, code) in files)
            foreach (Match m in Identifier.Matches(code))
                // After a dot a name is a member (an exception's Message), not a type.
                if (!AfterDot(code, m.Index) && homes.TryGetValue(m.Value, out var home) && home != folder)
                {
                    if (!used.TryGetValue((folder, home), out var set)) used[(folder, home)] = set = new SortedSet<string>(StringComparer.Ordinal);
                    set.Add(m.Value);
                }
        return used;
    }

    /// <summary>The map as a table: a row per using folder, a column per used folder.</summary>
    public static string Table(SortedDictionary<(string from, string to), int> map)
    {
        var folders = map.Keys.SelectMany(k => new[] { k.from, k.to }).Distinct().OrderBy(f => f, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.Append("| uses → |");
        foreach (var f in folders) sb.Append(' ').Append(f).Append(" |");
        sb.Append('\n').Append("|---|");
        foreach (var _ in folders) sb.Append("---:|");
        sb.Append('\n');
        foreach (var from in folders)
        {
            sb.Append("| ").Append(from).Append(" |");
            foreach (var to in folders)
                sb.Append(' ').Append(from == to ? "·" : map.TryGetValue((from, to), out var n) ? n.ToString() : "").Append(" |");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static bool AfterDot(string code, int index)
    {
        int i = index - 1;
        while (i >= 0 && char.IsWhiteSpace(code[i])) i--;
        return i >= 0 && code[i] == '.' && (i == 0 || code[i - 1] != '.');
    }

    /// <summary>Names of the types declared at the top of a file (nested ones are their outer type's business).</summary>
    static IEnumerable<string> TopLevelTypes(string code)
    {
        int depth = 0, next = 0;
        foreach (Match m in Declaration.Matches(code))
        {
            for (; next < m.Index; next++)
                if (code[next] == '{') depth++;
                else if (code[next] == '}') depth--;
            if (depth == 0) yield return m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
        }
    }

    /// <summary>The code with comments and the text of literals blanked out, so their words are not read as uses.</summary>
    internal static string Strip(string code)
    {
        var sb = new StringBuilder(code.Length);
        int i = 0;
        while (i < code.Length)
        {
            char c = code[i];
            if (c == '/' && i + 1 < code.Length && code[i + 1] == '/')
            {
                while (i < code.Length && code[i] != '\n') i++;
            }
            else if (c == '/' && i + 1 < code.Length && code[i + 1] == '*')
            {
                int end = code.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? code.Length : end + 2;
                sb.Append(' ');
            }
            else if (c == '"' || c == '\'' || ((c == '@' || c == '$') && i + 1 < code.Length && (code[i + 1] == '"' || code[i + 1] == '@' || code[i + 1] == '$')))
            {
                i = SkipLiteral(code, i);
                sb.Append("\"\"");
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    // Interpolated holes are skipped with the text around them: a type named only inside one is rare
    // and the map is the same on every run either way.
    static int SkipLiteral(string code, int i)
    {
        bool verbatim = false;
        while (code[i] == '@' || code[i] == '$') { verbatim |= code[i] == '@'; i++; }
        if (code.AsSpan(i).StartsWith("\"\"\""))
        {
            int end = code.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
            return end < 0 ? code.Length : end + 3;
        }
        char quote = code[i++];
        while (i < code.Length)
        {
            char c = code[i];
            if (!verbatim && c == '\\') { i += 2; continue; }
            if (c == quote)
            {
                if (verbatim && i + 1 < code.Length && code[i + 1] == quote) { i += 2; continue; }
                return i + 1;
            }
            if (c == '\n' && !verbatim) return i;
            i++;
        }
        return i;
    }
}

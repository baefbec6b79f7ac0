/*
 * Reads the game's source as text to hold two rules of its structure. One test rebuilds the folder
 * map and compares it with the copy between the markers in the document; the other fails when
 * framework folders use a class derived from the menu. Both find the sources through RepoRoot.
 */
using System.Text.RegularExpressions;
using Steelbay.Tools;

namespace Steelbay.Game.Tests;

/// <summary>The map of who uses whom in docs/ARCHITECTURE.md stays the code's, and uses run the way it says.</summary>
public class FolderMapTests
{
    const string Begin = "<!-- folder-map:begin -->", End = "<!-- folder-map:end -->";

    static string RepoRoot()
    {
        // Climbs from the test binaries to the first folder holding the solution file, so the
        // working directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Steelbay.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
    }

    static string Game => Path.Combine(RepoRoot(), "src", "Game");

    [Fact]
    public void TheDocumentShowsTheMapOfTheCode()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "ARCHITECTURE.md")).Replace("\r\n", "\n");
        int begin = doc.IndexOf(Begin, StringComparison.Ordinal), end = doc.IndexOf(End, StringComparison.Ordinal);
        Assert.True(begin >= 0 && end > begin, "docs/ARCHITECTURE.md has no folder map between its markers");
        var shown = doc[(begin + Begin.Length)..end].Trim('\n');
        var actual = FolderMap.Table(FolderMap.Build(Game)).Trim('\n');
        Assert.True(shown == actual,
            "the folder map in docs/ARCHITECTURE.md is out of date; write it again from `dotnet run --project tools/Steelbay.Tools -- folder-map`:\n" + actual);
    }

    [Fact]
    public void TheFrameworkNamesNoScreen()
    {
        // A screen is a class that derives, at any depth, from the framework's menu.
        var bases = new Dictionary<string, string>();
        foreach (var file in Directory.EnumerateFiles(Game, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(FolderMap.Strip(File.ReadAllText(file)), @"\bclass\s+(\w+)(?:<[^>]*>)?\s*:\s*([A-Z]\w*)"))
                bases[m.Groups[1].Value] = m.Groups[2].Value;
        bool IsScreen(string type)
        {
            // Follows base names upwards until the menu is met. The limit of 32 hops ends the walk
            // if same-named classes form a loop in the map.
            for (int hops = 0; hops < 32 && bases.TryGetValue(type, out var b); hops++, type = b)
                if (b == "GameEngineMenu") return true;
            return false;
        }

        var wrong = FolderMap.Uses(Game)
            .Where(u => u.Key.from is "Core" or "Core/Root" or "Ui")
            .SelectMany(u => u.Value.Where(IsScreen).Select(t => u.Key.from + " uses " + t))
            .ToList();
        // Guards against an empty pass: if the pattern stopped matching classes, no type would
        // count as a screen and the list below would be empty.
        Assert.True(IsScreen("MenuHanger"), "the screen test no longer finds the hub");
        Assert.Empty(wrong);
    }
}

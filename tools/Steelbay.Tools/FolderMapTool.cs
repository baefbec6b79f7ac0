namespace Steelbay.Tools;

/// <summary>Prints the game's folder map, the table that docs/ARCHITECTURE.md shows.</summary>
public static class FolderMapTool
{
    public static int Run(string[] args)
    {
        Program.CheckOptions(args, "--root", "--from");
        var root = Program.Option(args, "--root") ?? "src/Game";
        if (!Directory.Exists(root)) throw new ArgumentException("no folder " + root);
        var from = Program.Option(args, "--from");
        if (from == null)
        {
            Console.Write(FolderMap.Table(FolderMap.Build(root)));
            return 0;
        }
        // One folder's uses, type by type: where to look when a count changes.
        foreach (var ((user, used), types) in FolderMap.Uses(root).Where(u => u.Key.from == from).OrderBy(u => u.Key.to, StringComparer.Ordinal))
            Console.WriteLine(used + ": " + string.Join(", ", types));
        return 0;
    }
}

/*
 * Runs one tool per call: the first argument picks a table entry, ignoring case, and the rest goes
 * to its delegate, whose result becomes the exit code. Tools read their options through
 * CheckOptions and Option, which throw ArgumentException on bad input; Main turns that into an
 * error line and exit code 2, while other exception types pass through.
 */
namespace Steelbay.Tools;

public static class Program
{
    static readonly Dictionary<string, (string usage, Func<string[], int> run)> Tools = new(StringComparer.OrdinalIgnoreCase)
    {
        ["combine-colliders"] = ("[--threshold METRES] [--out FILE]  merge, weld and clean a level's mesh colliders", CombineCollidersTool.Run),
        ["folder-map"] = ("[--root DIR] [--from FOLDER]  which folder of the game uses which, as a table, or one folder's uses by type", FolderMapTool.Run),
        ["overlays"] = ("[--frames N] [--screenshot FILE]  the debug overlays over a small scene, in a window", OverlaysTool.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Tools.TryGetValue(args[0], out var tool))
        {
            Console.WriteLine("usage: Steelbay.Tools TOOL [options]");
            foreach (var (name, (usage, _)) in Tools) Console.WriteLine("  " + name + " " + usage);
            // A bare call counts as asking for help and succeeds; an unknown tool name prints the
            // same list but returns 2.
            return args.Length == 0 ? 0 : 2;
        }
        try
        {
            return tool.run(args[1..]);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Steelbay.Tools: " + e.Message);
            return 2;
        }
    }

    /// <summary>The value after a named option, or null when the option is absent.</summary>
    internal static string? Option(string[] args, string name)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != name) continue;
            if (i + 1 >= args.Length) throw new ArgumentException(name + " needs a value");
            return args[i + 1];
        }
        return null;
    }

    internal static void CheckOptions(string[] args, params string[] known)
    {
        // Names sit at even indexes: in "--frames 5 --screenshot a.png" 0 and 2 are checked, 1 and
        // 3 skipped as values.
        for (int i = 0; i < args.Length; i += 2)
            if (!known.Contains(args[i])) throw new ArgumentException("unknown option " + args[i]);
    }
}

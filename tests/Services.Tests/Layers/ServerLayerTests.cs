using System.Reflection;

namespace Steelbay.Services.Tests.Layers;

/// <summary>A server ships no engine: neither it nor anything it loads may reference the engine or its libraries.</summary>
public sealed class ServerLayerTests
{
    static readonly string[] Forbidden = ["Steelbay.Engine", "Steelbay.Game", "Steelbay.Services.Client", "Steelbay.Services.StandIns", "Raylib-cs", "Jitter2"];

    public static TheoryData<string> ServerSide() => new()
    {
        "Steelbay.Server",
        "Steelbay.Services.Server",
        "Steelbay.Services.Protocol",
        "Steelbay.Game.Backend",
        "Steelbay.Common",
    };

    [Theory]
    [MemberData(nameof(ServerSide))]
    public void A_server_side_assembly_reaches_no_engine_nor_client(string assembly)
    {
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var path = new Dictionary<string, string>();
        var todo = new Stack<AssemblyName>();
        todo.Push(new AssemblyName(assembly));
        while (todo.Count > 0)
        {
            var name = todo.Pop();
            if (!reached.Add(name.Name!)) continue;
            // The framework references only the framework.
            if (name.Name!.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft.", StringComparison.Ordinal) || name.Name is "netstandard" or "mscorlib") continue;
            foreach (var reference in Assembly.Load(name).GetReferencedAssemblies())
            {
                path.TryAdd(reference.Name!, name.Name);
                todo.Push(reference);
            }
        }
        var bad = reached.Where(Forbidden.Contains).Select(b => b + " (through " + path[b] + ")").ToList();
        Assert.True(bad.Count == 0, assembly + " reaches " + string.Join(", ", bad));
        // The walk did reach past the assembly itself, so an empty answer means something.
        Assert.Contains("Steelbay.Common", reached);
    }
}

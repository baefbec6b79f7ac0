using System.Diagnostics;

namespace Steelbay.App.Tests;

/// <summary>
/// The launcher at the repository's root (`./steelbay`) in a small fixture folder: its own copy of the
/// script, a few sources, and a `dotnet` first on the PATH that stands for the build (it counts its
/// calls and makes a program that prints its arguments), so the decision runs without the real build.
/// </summary>
public sealed class LauncherTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("steelbay-launcher-").FullName;

    public LauncherTests()
    {
        File.Copy(Path.Combine(RepositoryRoot(), "steelbay"), Path.Combine(root, "steelbay"));
        Write("Directory.Build.props", "<Project />");
        Write("src/Game/Mech.cs", "class Mech {}");
        Write("src/Content/catalog.json", "{}");
        Write("src/App/Program.cs", "class Program {}");
        Write("tools/dotnet", """
            #!/usr/bin/env bash
            echo "$*" >> "$FIXTURE/builds.log"
            [[ -f "$FIXTURE/build-fails" ]] && { echo "error CS1002: ; expected"; exit 3; }
            mkdir -p "$FIXTURE/src/App/bin/Release/net10.0"
            printf '#!/usr/bin/env bash\necho "game:$#:$*"\n' > "$FIXTURE/src/App/bin/Release/net10.0/Steelbay"
            chmod +x "$FIXTURE/src/App/bin/Release/net10.0/Steelbay"
            """);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(root, "tools/dotnet"), (UnixFileMode)0b111_101_101);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void FirstRunBuildsReleaseThenStartsTheGameWithTheArguments()
    {
        var (code, output) = Launch("--headless", "two words");

        Assert.Equal(0, code);
        Assert.Equal(["build -c Release " + Path.Combine(root, "src/App")], Builds());
        Assert.Contains("game:2:--headless two words", output);
        Assert.True(File.Exists(Stamp));
    }

    public static TheoryData<string, Action<string>, bool> Changes => new()
    {
        { "nothing changed", _ => { }, false },
        { "a source saved", r => File.SetLastWriteTimeUtc(Path.Combine(r, "src/Game/Mech.cs"), DateTime.UtcNow.AddMinutes(1)), true },
        { "a source grown, its time kept", r => Grow(r, "src/Game/Mech.cs"), true },
        { "a new content file", r => File.WriteAllText(Path.Combine(r, "src/Content/news.json"), "[]"), true },
        { "a source deleted", r => File.Delete(Path.Combine(r, "src/Game/Mech.cs")), true },
        { "a build setting at the root", r => File.SetLastWriteTimeUtc(Path.Combine(r, "Directory.Build.props"), DateTime.UtcNow.AddMinutes(1)), true },
        { "only the build's own output", r => File.WriteAllText(Path.Combine(r, "src/App/obj/Release/other.cache"), "x"), false },
        { "a file outside the sources", r => File.WriteAllText(Path.Combine(r, "notes.txt"), "x"), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void BuildsAgainOnlyWhenAnInputChanged(string change, Action<string> apply, bool builds)
    {
        Assert.Equal(0, Launch().Code);
        apply(root);

        var (code, output) = Launch("--frames", "1");

        Assert.True(code == 0, change + ": " + output);
        Assert.True(Builds().Length == (builds ? 2 : 1), change + ": " + Builds().Length + " builds");
        Assert.Contains("game:2:--frames 1", output);
    }

    [Fact]
    public void AFailedBuildStopsTheLaunchAndLeavesNoStamp()
    {
        Assert.Equal(0, Launch().Code);
        File.SetLastWriteTimeUtc(Path.Combine(root, "src/Game/Mech.cs"), DateTime.UtcNow.AddMinutes(1));
        File.WriteAllText(Path.Combine(root, "build-fails"), "");

        var (code, output) = Launch();

        Assert.Equal(3, code);
        Assert.Contains("error CS1002", output);
        Assert.DoesNotContain("game:", output);
        Assert.False(File.Exists(Stamp));

        // Mended, the next start builds again even though no file changed since the failure.
        File.Delete(Path.Combine(root, "build-fails"));
        Assert.Equal(0, Launch().Code);
        Assert.Equal(3, Builds().Length);
    }

    string Stamp => Path.Combine(root, "src/App/obj/Release/launch.stamp");

    string[] Builds() => File.Exists(Path.Combine(root, "builds.log")) ? File.ReadAllLines(Path.Combine(root, "builds.log")) : [];

    void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
        File.WriteAllText(Path.Combine(root, path), text.ReplaceLineEndings("\n") + "\n");
    }

    static void Grow(string root, string path)
    {
        string file = Path.Combine(root, path);
        var time = File.GetLastWriteTimeUtc(file);
        File.AppendAllText(file, "// more");
        File.SetLastWriteTimeUtc(file, time);
    }

    (int Code, string Output) Launch(params string[] args)
    {
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        start.ArgumentList.Add(Path.Combine(root, "steelbay"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["PATH"] = Path.Combine(root, "tools") + ":" + Environment.GetEnvironmentVariable("PATH");
        start.Environment["FIXTURE"] = root;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Steelbay.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }
}

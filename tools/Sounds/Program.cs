/*
 * Renders each recipe in memory and compares the bytes with the WAV on disk, so only missing or
 * changed clips are written. A second pass handles WAV files that no recipe names: they are
 * deleted, or just reported when checking. Both passes add to one count, which decides the exit
 * code of a check.
 */
using Steelbay.Sounds;

// Writes every clip of the sound book into the content folder, or with --check says which differ.
// Usage: dotnet run --project tools/Sounds [-- --check] [folder]   (folder: src/Content/Sounds of the repository)
bool check = args.Contains("--check");
string folder = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? Path.Combine(RepositoryRoot(), "src", "Content", "Sounds");
Directory.CreateDirectory(folder);

int differ = 0;
long bytes = 0;
foreach (var recipe in SoundBook.All)
{
    var data = recipe.Render();
    bytes += data.Length;
    string path = Path.Combine(folder, recipe.Name + ".wav");
    // Comparing bytes works because the recipes' noise is seeded, so an unchanged recipe renders
    // the same data.
    bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(data);
    if (same) continue;
    differ++;
    if (check) Console.WriteLine("differs: " + recipe.Name);
    else File.WriteAllBytes(path, data);
}
var names = SoundBook.All.Select(r => r.Name + ".wav").ToHashSet(StringComparer.Ordinal);
// Only the folder's top level is searched, and names must match in case too.
foreach (var stale in Directory.GetFiles(folder, "*.wav").Where(f => !names.Contains(Path.GetFileName(f))))
{
    differ++;
    if (check) Console.WriteLine("no recipe: " + Path.GetFileName(stale));
    else File.Delete(stale);
}
Console.WriteLine($"{SoundBook.All.Count} clips, {bytes / 1024} KB, {differ} {(check ? "differ" : "written")} in {folder}");
// A check with any difference exits with 1, so a script can fail on it; a writing run returns 0.
return check && differ > 0 ? 1 : 0;

static string RepositoryRoot()
{
    // Climbs from the working directory until the solution file turns up; past the drive's root
    // Parent is null and the loop ends.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Steelbay.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run from inside the repository, or name the folder");
}

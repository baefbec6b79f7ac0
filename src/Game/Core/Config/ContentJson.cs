using System.Text.Json;
using Steelbay.Common;
using Steelbay.Engine.Platform;

namespace Steelbay.Game;

/// <summary>Authored JSON from the content folder, read leniently (any case, comments, trailing commas).</summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The file's content; null, with a line naming <paramref name="who"/> and the file, when it is missing or broken.</summary>
    public static T? Read<T>(AppPaths paths, string file, string who) where T : class
    {
        string? text;
        try { text = paths.ReadContentText(file); }
        catch (ArgumentException e)
        {
            Log.Error(who + ": cannot read " + file + ": " + e.Message);
            return null;
        }
        if (text == null)
        {
            Log.Error(who + ": " + file + " is missing from " + paths.ContentRoot);
            return null;
        }
        try { return JsonSerializer.Deserialize<T>(text, Options); }
        catch (JsonException e)
        {
            Log.Error(who + ": " + file + " is not valid: " + e.Message);
            return null;
        }
    }
}

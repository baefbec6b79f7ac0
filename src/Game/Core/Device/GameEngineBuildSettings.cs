using System.Text.Json;
using System.Text.Json.Serialization;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>
/// The build's named configurations and which of them is active; it sits on the built-in template
/// "GameEngineBuildSettings", filled from the content file of the same name.
/// </summary>
public sealed class GameEngineBuildSettings : Component
{
    public const string TemplateName = "GameEngineBuildSettings";
    public const string ContentFile = "GameEngineBuildSettings.json";

    public string activeConfigurationName = "";
    public List<GameEngineBuildConfiguration> configurations = new();
    /// <summary>Kept for the data's sake; the game reads <see cref="GetActiveConfiguration"/>.</summary>
    public GameEngineBuildConfiguration? activeConfiguration;

    /// <summary>The settings of the built-in template; null (with an error) when the build lacks it.</summary>
    public static GameEngineBuildSettings? getTemplate
    {
        get
        {
            var settings = Runtime.Current.Templates.Load<GameEngineBuildSettings>(TemplateName);
            if (settings == null) Log.Error("GameEngineBuildSettings: the built-in resource \"" + TemplateName + "\" is missing");
            return settings;
        }
    }

    /// <summary>The first configuration named exactly as the active one, or null.</summary>
    public GameEngineBuildConfiguration? GetActiveConfiguration()
    {
        foreach (var configuration in configurations)
            if (configuration != null && configuration.configurationName == activeConfigurationName) return configuration;
        return null;
    }

    static readonly JsonSerializerOptions FileOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    sealed class SettingsFile
    {
        public string? activeConfigurationName { get; set; }
        public List<GameEngineBuildConfiguration?>? configurations { get; set; }
    }

    /// <summary>
    /// Template builder: adds the settings filled from the content file. A missing or unreadable file
    /// leaves them empty (logged), so the game reports the missing configuration instead of crashing.
    /// </summary>
    internal static void BuildTemplate(GameObject go)
    {
        var settings = go.AddComponent<GameEngineBuildSettings>();
        string? text;
        try { text = go.Runtime.Platform.Paths.ReadContentText(ContentFile); }
        catch (ArgumentException e)
        {
            Log.Error("GameEngineBuildSettings: cannot read " + ContentFile + ": " + e.Message);
            return;
        }
        if (text == null)
        {
            Log.Error("GameEngineBuildSettings: " + ContentFile + " is missing from " + go.Runtime.Platform.Paths.ContentRoot);
            return;
        }
        SettingsFile? file;
        try { file = JsonSerializer.Deserialize<SettingsFile>(text, FileOptions); }
        catch (JsonException e)
        {
            Log.Error("GameEngineBuildSettings: " + ContentFile + " is not valid: " + e.Message);
            return;
        }
        if (file == null) return;
        settings.activeConfigurationName = file.activeConfigurationName ?? "";
        if (file.configurations != null)
            foreach (var configuration in file.configurations)
                if (configuration != null) settings.configurations.Add(configuration);
    }
}

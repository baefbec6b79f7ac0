namespace Steelbay.Game;

/// <summary>Shared settings of the game-backend client, as name/value pairs.</summary>
public sealed class BackendSharedSettings
{
    public Dictionary<string, string> settings = new(StringComparer.Ordinal);
}

/// <summary>Application settings of the social-network client, as name/value pairs.</summary>
public sealed class FacebookSettings
{
    public Dictionary<string, string> settings = new(StringComparer.Ordinal);
}

/// <summary>A real-money product of the build: the store's product id and what kind of purchase it is.</summary>
public sealed class InAppProductDefinition
{
    public enum ProductType { Consumable, NonConsumable, Subscription }

    public string id = "";
    public ProductType type = ProductType.Consumable;
}

/// <summary>A key/value pair handed to the server scripts.</summary>
public sealed class CloudScriptVariables
{
    public string key = "";
    public string value = "";
}

/// <summary>The game's own part of a build configuration. This game needs none yet.</summary>
public sealed class GameConfiguration
{
    public bool dummy;
}

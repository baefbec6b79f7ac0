using System.Text.Json.Serialization;

namespace Steelbay.Game;

// The trade records the backend sends and the trade menu reads; member names are the JSON names.

/// <summary>Every trade table the menu asked for.</summary>
public sealed class TradeConfiguration
{
    public List<TradeTable>? TradeTables;
}

/// <summary>One trade's table, named by the trade's item id; in a solved table "Got" marks what was won.</summary>
public sealed class TradeTable
{
    public string Name = "";
    public List<TradeLine>? TradeLines;
}

/// <summary>One line of a table: its items share the line's chance by their weights.</summary>
public sealed class TradeLine
{
    public List<TradeItem>? TradeItems;
    /// <summary>The line's position, set when the table is prepared.</summary>
    [JsonIgnore] public int LineIndex;
    /// <summary>The weights of all its items, misses included, set when the table is prepared.</summary>
    [JsonIgnore] public int SumWeight;
}

/// <summary>A mech, a weapon or a currency amount with its weight; a miss takes the weight and is never shown.</summary>
public sealed class TradeItem
{
    public string? Mech;
    public string? Weapon;
    public string? Currency;
    public int Amount;
    public int Weight;
    public bool Miss;
    public bool Got;
    [JsonIgnore] public TradeLine? Line;
}

/// <summary>One won item as reported to the backend.</summary>
public sealed class TradeGrant
{
    public string? Mech;
    public string? Weapon;
    public string? Currency;
    public int Amount;
}

/*
 * Streams one CombinedInfo into a Utf8JsonWriter by hand, section by section. The internal Write
 * overload opens the root object and passes accounts, statistics, user data and items to the
 * private overloads, chosen by argument type; each of those writes one complete value, or a name
 * with its value. Title data alone goes to a converter. Text handles optional strings throughout.
 * The property names are encoded once into static fields, and no other state is kept between
 * calls. Statement order is output order, so moving a line changes the reply.
 */
using System.Text.Json;

namespace Steelbay.Services.Backend.Server;

/// <summary>
/// Writes a combined-info reply exactly as the serializer writes it with <see cref="BackendJson.Options"/>
/// (the same properties in the same order, nulls left out, enums by name), without its per-property
/// metadata walk: the reply every login and account screen asks for. A property added to these
/// records must be added here too; the reply encoding tests compare both writers on a reply that
/// fills every property.
/// </summary>
internal static class CombinedInfoWriter
{
    /// <summary>
    /// Escapes a name once with the encoder of the shared options, so that later writes copy the
    /// finished bytes. The text is taken literally: a property renamed on a record keeps its old
    /// name in the reply until the string here changes too.
    /// </summary>
    static JsonEncodedText N(string name) => JsonEncodedText.Encode(name, BackendJson.Options.Encoder);

    /// <summary>
    /// Some of these fields share their name with a type. In "info.AccountInfo is AccountInfo
    /// account" the word after "is" means the type, while as an argument AccountInfo means this
    /// field.
    /// </summary>
    static readonly JsonEncodedText PlayerId = N("PlayerId"), AccountInfo = N("AccountInfo"), VirtualCurrency = N("VirtualCurrency"),
        VirtualCurrencyRechargeTimes = N("VirtualCurrencyRechargeTimes"), Statistics = N("Statistics"), UserData = N("UserData"),
        ReadOnlyData = N("ReadOnlyData"), Inventory = N("Inventory"), TitleData = N("TitleData"), Profile = N("Profile"),
        Created = N("Created"), UserName = N("UserName"), DisplayName = N("DisplayName"), Email = N("Email"), AvatarUrl = N("AvatarUrl"),
        SocialNetwork = N("SocialNetwork"), PlatformGames = N("PlatformGames"), LinkedIdentities = N("LinkedIdentities"),
        Id = N("Id"), FullName = N("FullName"), Kind = N("Kind"),
        RechargeMax = N("RechargeMax"), RechargeTimeUtc = N("RechargeTimeUtc"), SecondsToRecharge = N("SecondsToRecharge"),
        StatisticName = N("StatisticName"), Value = N("Value"), Version = N("Version"),
        Permission = N("Permission"), LastUpdated = N("LastUpdated"),
        ItemInstanceId = N("ItemInstanceId"), ItemId = N("ItemId"), ItemClass = N("ItemClass"), CatalogVersion = N("CatalogVersion"),
        RemainingUses = N("RemainingUses"), PurchaseDate = N("PurchaseDate"), Expiration = N("Expiration"), UnitPrice = N("UnitPrice"),
        UnitCurrency = N("UnitCurrency"), CustomData = N("CustomData"), TotalValueToDateInUsd = N("TotalValueToDateInUsd");

    static readonly PreEncodedTextMapConverter TitleDataConverter = new();

    /// <summary>
    /// The writer must stand where a JSON value may begin, and info must not be null. Flushing is
    /// left to the caller. A null section disappears with its name, but an empty one is still
    /// written, as {} or [].
    /// </summary>
    public static void Write(Utf8JsonWriter w, CombinedInfo info)
    {
        w.WriteStartObject();
        Text(w, PlayerId, info.PlayerId);
        if (info.AccountInfo is AccountInfo account)
        {
            w.WritePropertyName(AccountInfo);
            Write(w, account);
        }
        if (info.VirtualCurrency is { } balances)
        {
            w.WritePropertyName(VirtualCurrency);
            w.WriteStartObject();
            // Currency codes are data, so they cannot be encoded ahead; the writer escapes them
            // with its own encoder. A balance of 0 is written like any other.
            foreach (var (code, amount) in balances) w.WriteNumber(code, amount);
            w.WriteEndObject();
        }
        if (info.VirtualCurrencyRechargeTimes is { } recharges)
        {
            w.WritePropertyName(VirtualCurrencyRechargeTimes);
            w.WriteStartObject();
            foreach (var (code, time) in recharges)
            {
                w.WritePropertyName(code);
                // Nulls are left out for properties, not for dictionary entries. The code is
                // already written as a name here, so a value has to follow or the JSON would be
                // broken.
                if (time == null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                w.WriteNumber(RechargeMax, time.RechargeMax);
                // Ledger gives no next time for a currency at its top, and then only the two
                // numbers appear. With a top of 10 and the next step 90 seconds away, the entry
                // holds RechargeMax 10, the time, and SecondsToRecharge 90.
                if (time.RechargeTimeUtc is DateTimeOffset at) w.WriteString(RechargeTimeUtc, at);
                w.WriteNumber(SecondsToRecharge, time.SecondsToRecharge);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        if (info.Statistics is { } statistics) Write(w, Statistics, statistics);
        if (info.UserData is { } userData) Write(w, UserData, userData);
        if (info.ReadOnlyData is { } readOnlyData) Write(w, ReadOnlyData, readOnlyData);
        if (info.Inventory is { } inventory)
        {
            w.WritePropertyName(Inventory);
            w.WriteStartArray();
            // Null items need no check here, because the overload for items writes them as null
            // and so keeps their place in the array.
            foreach (var item in inventory) Write(w, item);
            w.WriteEndArray();
        }
        if (info.TitleData is { } titleData)
        {
            w.WritePropertyName(TitleData);
            TitleDataConverter.Write(w, titleData, BackendJson.Options);
        }
        if (info.Profile is PlayerProfile profile)
        {
            w.WritePropertyName(Profile);
            w.WriteStartObject();
            Text(w, PlayerId, profile.PlayerId);
            Text(w, DisplayName, profile.DisplayName);
            Text(w, AvatarUrl, profile.AvatarUrl);
            // The pattern fails only on null, so a total of 0 is still written.
            if (profile.TotalValueToDateInUsd is int usd) w.WriteNumber(TotalValueToDateInUsd, usd);
            if (profile.Statistics is { } own) Write(w, Statistics, own);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    static void Write(Utf8JsonWriter w, AccountInfo a)
    {
        w.WriteStartObject();
        Text(w, PlayerId, a.PlayerId);
        if (a.Created is DateTimeOffset created) w.WriteString(Created, created);
        Text(w, UserName, a.UserName);
        Text(w, DisplayName, a.DisplayName);
        Text(w, Email, a.Email);
        Text(w, AvatarUrl, a.AvatarUrl);
        if (a.SocialNetwork is SocialNetworkInfo social)
        {
            w.WritePropertyName(SocialNetwork);
            // Once the social object exists its braces are written, even when both strings are
            // null and the result is {}.
            w.WriteStartObject();
            Text(w, Id, social.Id);
            Text(w, FullName, social.FullName);
            w.WriteEndObject();
        }
        if (a.PlatformGames is PlatformGamesInfo games)
        {
            w.WritePropertyName(PlatformGames);
            w.WriteStartObject();
            Text(w, Id, games.Id);
            w.WriteEndObject();
        }
        if (a.LinkedIdentities is { } identities)
        {
            w.WritePropertyName(LinkedIdentities);
            w.WriteStartArray();
            foreach (var i in identities)
            {
                if (i == null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                Text(w, Kind, i.Kind);
                Text(w, Id, i.Id);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Takes the name as a parameter because the same list shape serves both the reply and the
    /// profile inside it.
    /// </summary>
    static void Write(Utf8JsonWriter w, JsonEncodedText name, List<StatisticValue> statistics)
    {
        w.WritePropertyName(name);
        w.WriteStartArray();
        foreach (var s in statistics)
        {
            if (s == null) { w.WriteNullValue(); continue; }
            w.WriteStartObject();
            Text(w, StatisticName, s.StatisticName);
            w.WriteNumber(Value, s.Value);
            w.WriteNumber(Version, s.Version);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void Write(Utf8JsonWriter w, JsonEncodedText name, Dictionary<string, UserDataRecord> data)
    {
        w.WritePropertyName(name);
        w.WriteStartObject();
        foreach (var (key, record) in data)
        {
            w.WritePropertyName(key);
            if (record == null) { w.WriteNullValue(); continue; }
            w.WriteStartObject();
            // A record with a null value loses only this property; its permission and update time
            // still follow.
            Text(w, Value, record.Value);
            w.WritePropertyName(Permission);
            // As the enum converter writes it: the name, or the number for a value without one.
            switch (record.Permission)
            {
                case UserDataPermission.Private: w.WriteStringValue("Private"u8); break;
                case UserDataPermission.Public: w.WriteStringValue("Public"u8); break;
                // A member added to UserDataPermission needs its own case above. Without one it
                // lands here and goes out as a number, where the converter would write its name.
                default: w.WriteNumberValue((int)record.Permission); break;
            }
            w.WriteString(LastUpdated, record.LastUpdated);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    static void Write(Utf8JsonWriter w, ItemInstance? item)
    {
        if (item == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        Text(w, ItemInstanceId, item.ItemInstanceId);
        Text(w, ItemId, item.ItemId);
        Text(w, ItemClass, item.ItemClass);
        Text(w, CatalogVersion, item.CatalogVersion);
        if (item.RemainingUses is int uses) w.WriteNumber(RemainingUses, uses);
        if (item.PurchaseDate is DateTimeOffset bought) w.WriteString(PurchaseDate, bought);
        if (item.Expiration is DateTimeOffset ends) w.WriteString(Expiration, ends);
        w.WriteNumber(UnitPrice, item.UnitPrice);
        Text(w, UnitCurrency, item.UnitCurrency);
        if (item.CustomData is { } data)
        {
            w.WritePropertyName(CustomData);
            w.WriteStartObject();
            // A null value keeps its key, as in {"a":null}, since these are dictionary entries and
            // not properties.
            foreach (var (key, value) in data)
                if (value == null) w.WriteNull(key);
                else w.WriteString(key, value);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Skips name and value together, so a null never leaves a name without a value. An empty
    /// string is not null and is written as "".
    /// </summary>
    static void Text(Utf8JsonWriter w, JsonEncodedText name, string? value)
    {
        if (value != null) w.WriteString(name, value);
    }
}

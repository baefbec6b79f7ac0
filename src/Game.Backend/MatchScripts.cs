/*
 * Answers a client's matchmaking calls from the rules in the title content and from what the
 * account holds. Both handlers here follow one path: parse the client's JSON into Participant and
 * Setup records, turn the caller's "XP" into a rank through RankStarts and RankOf, pick that
 * rank's MatchRanking rule, then build a JsonObject reply that passes through WithRewards.
 * PrepareBattle must clear the participants with CheckAgainstHangar before MakeBots fills the free
 * places, because the bots are sized from the players' ranks and setups. Nothing is kept between
 * calls; refusals are thrown as ScriptException. ProgressScripts uses the same RankOf.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Realtime;

namespace Steelbay.Game.Backend;

/// <summary>
/// The battle's matchmaking scripts. "GetMatchConfiguration" tells a player what room to look for
/// and how long to wait, from the rank the backend reads for it; "PrepareBattle" checks what the
/// room's master says about every participant against that participant's own hangar and answers
/// the bots that fill the match. Neither trusts a client's word about mechs, levels or ranks.
/// </summary>
public static partial class MatchScripts
{
    public const int MaxConfigurationLength = 16 * 1024;
    /// <summary>
    /// Bounds the whole participant list, not one entry: 65,536 against 16,384 for a single
    /// configuration, so four entries of the largest size would already exceed it with their
    /// wrapper.
    /// </summary>
    public const int MaxConfigurationsLength = 64 * 1024;
    /// <summary>Setups a participant may bring: more than any hangar holds.</summary>
    public const int MaxSetups = 8;
    /// <summary>
    /// Around a delivery's due time both levels are accepted: the client decides delivered or not by
    /// the device's clock, which need not agree with ours to the second.
    /// </summary>
    public static readonly TimeSpan DeliveryGrace = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The two handlers in view only read from the context and build a reply, in line with
    /// ScriptAccess.Read. Reconsider the access here if one of them starts to write.
    /// </summary>
    public static void Register(BackendScripts scripts)
    {
        scripts.Register("GetMatchConfiguration", GetMatchConfiguration, ScriptAccess.Read);
        scripts.Register("PrepareBattle", PrepareBattle, ScriptAccess.Read);
        scripts.Register("StartBattle", StartBattle, ScriptAccess.Write);
    }

    // ---- the match configuration ----------------------------------------------------------------

    static JsonNode? GetMatchConfiguration(ScriptContext ctx, JsonElement args)
    {
        // Only its form is checked: the rank and the mechs that count are the account's.
        ParseConfiguration(args.OptionalText("BattlePlayerConfiguration", MaxConfigurationLength), "BattlePlayerConfiguration");
        // An unknown code is not refused here; the region choice below drops it in favour of
        // RealtimeRegions.Best.
        string best = args.OptionalText("BestCloudRegion", 16) ?? RealtimeRegions.Best;

        var ranking = MatchRanking.Read(ctx.Content);
        int rank = RankOf(ctx, ctx.PlayerId);
        var rule = ranking.RuleFor(rank);
        ranking.CheckLimits(rule);
        var (modes, levels) = ranking.ModesAndLevels(rule);

        // One filter per distinct range, RangeMin before RangeMax. Rank 5 with ranges 1 and 3
        // gives C0 from 4 to 6, then C0 from 2 to 8; equal ranges give a single filter. The lower
        // bound stops at 0.
        var filters = new JsonArray();
        foreach (int range in new[] { rule.RangeMin, rule.RangeMax }.Distinct())
            filters.Add(new JsonObject { ["Filter"] = RoomFilter(rank, range, ranking.MaxRealPlayers, ranking.MaxPlayers) });

        // The title may pin a region; otherwise the client's own best one, when it is one we know.
        string region = ranking.CloudRegion != RealtimeRegions.Best && RealtimeRegions.KnownCodes.Contains(ranking.CloudRegion) ? ranking.CloudRegion
            : RealtimeRegions.KnownCodes.Contains(best) ? best : RealtimeRegions.Best;

        // The longest wait, the modes and the levels follow the rule of the player's rank, while
        // the player counts, the shortest wait and the lobby are the same for all ranks. The key
        // names are what the caller reads, so they must stay as spelled.
        var configuration = new JsonObject
        {
            ["maxPlayers"] = ranking.MaxPlayers,
            ["minRealPlayers"] = ranking.MinRealPlayers,
            ["maxRealPlayers"] = ranking.MaxRealPlayers,
            ["maxWaitingTime"] = rule.TimeoutInSeconds,
            ["minWaitingTime"] = ranking.MinWaitingTime,
            ["allowedGameModes"] = new JsonArray(modes.Select(m => (JsonNode)m).ToArray()),
            ["allowedLevels"] = new JsonArray(levels.Select(l => (JsonNode)l).ToArray()),
            ["roomFilters"] = filters,
            ["roomLooby"] = ranking.Lobby,
            ["cloudRegion"] = region,
        };
        return WithRewards(ctx, new JsonObject { ["MatchConfiguration"] = configuration });
    }

    /// <summary>Rooms of a creator within the spread of the rank, of this room's size.</summary>
    public static string RoomFilter(int rank, int range, int maxRealPlayers, int maxPlayers) => string.Create(CultureInfo.InvariantCulture,
        $"C0 >= {Math.Max(0, rank - range)} AND C0 <= {rank + range} AND C1 = {maxRealPlayers} AND C2 = {maxPlayers}");

    // ---- preparing the battle -----------------------------------------------------------------------

    static JsonNode? PrepareBattle(ScriptContext ctx, JsonElement args)
    {
        // Required here, though optional in GetMatchConfiguration. Only its PlayerId is used, to
        // tie the call to the caller; the setups that get checked are those in the participant
        // list.
        var own = ParseConfiguration(args.OptionalText("BattlePlayerConfiguration", MaxConfigurationLength), "BattlePlayerConfiguration")
            ?? throw new ScriptException("BattlePlayerConfiguration is required");
        var participants = ParseConfigurations(args.OptionalText("BattlePlayerConfigurations", MaxConfigurationsLength));
        if (own.PlayerId != ctx.PlayerId) throw new ScriptException("A battle is prepared with the preparing player's own configuration");
        if (!participants.Any(p => p.PlayerId == ctx.PlayerId)) throw new ScriptException("The preparing player is not among the participants");
        // CheckAgainstHangar starts from a full hangar for each participant, so a player listed
        // twice could bring the same mech twice and would also weigh double in the bots' mean
        // rank.
        if (participants.Select(p => p.PlayerId).Distinct(StringComparer.Ordinal).Count() != participants.Count)
            throw new ScriptException("A player takes part only once");

        // The rule comes from the preparing player's rank alone; the other participants' ranks
        // matter only for the bots.
        var ranking = MatchRanking.Read(ctx.Content);
        var rule = ranking.RuleFor(RankOf(ctx, ctx.PlayerId));
        ranking.CheckLimits(rule);
        // The parser's cap is the fixed MostPlayers; this one is the title's own match size, and
        // it keeps the bot count below from going negative.
        if (participants.Count > ranking.MaxPlayers) throw new ScriptException("The match has " + ranking.MaxPlayers + " places");

        var ranks = new List<int>();
        foreach (var p in participants)
        {
            // Runs before RankOf so that an id without a player is refused before its statistic is
            // read.
            CheckAgainstHangar(ctx, p);
            ranks.Add(RankOf(ctx, p.PlayerId));
        }
        // Fills the match to its full size: 3 participants in a match of 8 get 5 bots, and a full
        // match gets an empty list.
        var bots = MakeBots(ctx, ranking, participants, ranks, ranking.MaxPlayers - participants.Count);
        return WithRewards(ctx, new JsonObject { ["Bots"] = new JsonObject { ["playerConfigurations"] = bots } });
    }

    /// <summary>Every setup a participant brings must be a mech of a bought slot of its hangar, at its level and paint.</summary>
    static void CheckAgainstHangar(ScriptContext ctx, Participant p)
    {
        if (p.Bot) throw new ScriptException("Bots are the backend's to choose");
        if (!ctx.PlayerExists(p.PlayerId)) throw new ScriptException("No player " + p.PlayerId + " exists");
        // A working copy for this participant alone, used up as setups are matched.
        var deployed = DeployedMechs(ctx, p.PlayerId);
        foreach (var setup in p.Setups)
        {
            // Weapons and factors are what MakeBots writes for bots. A missing factor reads as 0
            // and a missing weapon list counts 0, so a plain player setup passes.
            if (setup.Weapons > 0 || setup.HealthFactor != 0 || setup.AttackFactor != 0)
                throw new ScriptException("A player's setup carries only its mech, level and paint");
            int match = deployed.FindIndex(d => d.MechItemId == setup.MechItemId && d.PaintIndex == setup.PaintIndex && d.Levels.Contains(setup.Level));
            if (match < 0)
                throw new ScriptException("The setup " + setup.MechItemId + " at level " + setup.Level + " is not in the hangar of player " + p.PlayerId);
            // Each slot backs one setup: a hangar with a single mech of a kind cannot answer for
            // two setups of it.
            deployed.RemoveAt(match);
        }
    }

    /// <summary>
    /// MechItemId is the catalog id, not the instance id the slot holds. Levels has one entry, or
    /// two while a delivery is about due.
    /// </summary>
    sealed record DeployedMech(string MechItemId, int PaintIndex, int[] Levels);

    /// <summary>The mechs in a player's bought slots, each with the levels a client may see it at now.</summary>
    static List<DeployedMech> DeployedMechs(ScriptContext ctx, string playerId)
    {
        // Missing data, text that is not JSON or a missing slot list gives an empty result rather
        // than an error. CheckAgainstHangar then refuses any setup, while a participant who brings
        // none still passes.
        var list = new List<DeployedMech>();
        if (ctx.ReadOnlyDataOf(playerId, "Hanger") is not string text) return list;
        JsonNode? hanger;
        try { hanger = JsonNode.Parse(text); }
        catch (JsonException) { return list; }
        if (hanger?["Slots"] is not JsonArray slots) return list;
        // Keyed by instance id because that is what a slot stores. Keeping only the "Mech" class
        // means a slot that points at another kind of item is skipped below.
        var mechs = ctx.InventoryOf(playerId).Where(i => i.ItemClass == "Mech").ToDictionary(i => i.ItemInstanceId, StringComparer.Ordinal);
        foreach (var slot in slots.OfType<JsonObject>())
        {
            // Only a JSON true counts as bought; a missing value or the text "true" does not.
            if (slot["IsPurchased"]?.GetValueKind() != JsonValueKind.True) continue;
            if (slot["ItemInstanceID"]?.GetValueKind() != JsonValueKind.String) continue;
            if (!mechs.TryGetValue(slot["ItemInstanceID"]!.GetValue<string>(), out var mech)) continue;
            list.Add(new DeployedMech(mech.ItemId, Custom(mech, "PaintIndex"), Levels(ctx, mech)));
        }
        return list;
    }

    /// <summary>
    /// "Level" already holds the level after delivery and "Time" says when it is due. For level 5,
    /// due in ten minutes gives 4, due ten minutes ago gives 5, and due within two minutes either
    /// way gives both 4 and 5. Without a readable time the level counts as delivered. A time
    /// without an offset is read as UTC.
    /// </summary>
    static int[] Levels(ScriptContext ctx, ItemInstance mech)
    {
        int bought = Custom(mech, "Level");
        if (mech.CustomData?.GetValueOrDefault("Time") is not string time
            || !DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var due)) return [bought];
        var left = due - ctx.Now;
        if (left > DeliveryGrace) return [bought - 1];
        if (left < -DeliveryGrace) return [bought];
        return [bought - 1, bought];
    }

    /// <summary>
    /// Custom data is text, so numbers are parsed culture-free. A missing key, spaces, a fraction
    /// or a value beyond int all read as 0.
    /// </summary>
    static int Custom(ItemInstance item, string key) =>
        item.CustomData?.GetValueOrDefault(key) is string s && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;

    // ---- bots ---------------------------------------------------------------------------------------

    /// <summary>
    /// Bots around the players' mean rank, each with as many setups as a player brings on average:
    /// mechs its rank may own with their default weapons, levels from the rank by the equipment
    /// factor (one-based, within each item's table), a paint of the mech, and its band's factors.
    /// </summary>
    static JsonArray MakeBots(ScriptContext ctx, MatchRanking ranking, List<Participant> players, List<int> ranks, int count)
    {
        var bots = new JsonArray();
        // Leaves before the check for offers, so a full match can be prepared even when the title
        // offers no mechs.
        if (count <= 0) return bots;
        var content = ctx.Content;
        var random = Random.Shared;
        int maxRank = Math.Max(1, RankStarts(content).Count - 1);
        // Math.Round takes halves to the even number: ranks 2 and 3 give 2, ranks 3 and 4 give 4.
        // The average needs at least one rank, which ParseConfigurations ensures by refusing an
        // empty list.
        int meanRank = (int)Math.Round(ranks.Average());
        int slots = Math.Max(1, content.Rules.HangarSlots);
        // At least one setup even if no player brought any, and no more than the hangar has slots.
        int setups = Math.Clamp((int)Math.Round(players.Average(p => p.Setups.Count)), 1, slots);
        var names = BotNames(ranking, players, count, random);
        var offers = content.MechOffers.Where(o => content.Catalog.ContainsKey(o.MechItemId)).ToList();
        if (offers.Count == 0) throw new ScriptException("The title data offers no mechs for bots");

        for (int i = 0; i < count; i++)
        {
            // Next excludes its upper bound, so the shift is -1, 0 or 1. The clamp keeps the rank
            // inside the table.
            int rank = Math.Clamp(meanRank + random.Next(-1, 2), 1, maxRank);
            var rule = ranking.RuleFor(rank);
            // Rank 7 with a factor of 0.5 gives 1 + 3 = 4, the fraction being cut off. A negative
            // factor counts as 0, which leaves level 1.
            int level = 1 + (int)(rank * Math.Max(0f, ranking.EquipmentLevelFactor));
            var suited = offers.Where(o => o.Rank <= rank).ToList();
            // When no offer is open at this rank, the one with the lowest rank stands in, so the
            // random pick below has something to choose from.
            if (suited.Count == 0) suited = [offers.MinBy(o => o.Rank)!];
            var mechs = new JsonArray();
            for (int k = 0; k < setups; k++)
            {
                var offer = suited[random.Next(suited.Count)];
                // Built anew for each setup because a JsonNode can have only one parent. The level
                // is capped by each weapon's own table: level 4 on a weapon with 3 upgrades
                // becomes 3.
                var weapons = new JsonArray();
                foreach (var (weaponId, mount) in offer.Weapons)
                    weapons.Add(new JsonObject
                    {
                        ["weaponItemID"] = weaponId,
                        ["level"] = Math.Clamp(level, 1, Math.Max(1, TableLength(content, weaponId, "Upgrades"))),
                        ["mountPointPosition"] = mount,
                    });
                // The level counts from 1 but the paint index from 0. Without a "Paints" list the
                // index is 0. Setups are drawn independently, so a bot may bring the same mech
                // more than once.
                mechs.Add(new JsonObject
                {
                    ["mechItemID"] = offer.MechItemId,
                    ["level"] = Math.Clamp(level, 1, Math.Max(1, TableLength(content, offer.MechItemId, "Upgrades"))),
                    ["paintIndex"] = random.Next(Math.Max(1, TableLength(content, offer.MechItemId, "Paints"))),
                    ["used"] = false,
                    ["healthFactor"] = rule.BotHealthFactor,
                    ["attackFactor"] = rule.BotAttackFactor,
                    ["weaponConfigurations"] = weapons,
                });
            }
            bots.Add(new JsonObject
            {
                ["playerName"] = names[i],
                ["playerID"] = "",
                ["networkPlayerID"] = 0,
                ["rank"] = rank,
                ["bot"] = true,
                ["balanceTeam"] = 0,
                ["initialSpawnPointIndex"] = 0,
                ["mechConfigurations"] = mechs,
            });
        }
        return bots;
    }

    /// <summary>Names from the title's list that no player of the match goes by, in a fresh order; numbered pilots past the list.</summary>
    static List<string> BotNames(MatchRanking ranking, List<Participant> players, int count, Random random)
    {
        var taken = players.Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // taken.Add drops both the players' names and repeats within the list. As the filter
        // changes the set, it must run just once, hence ToArray, which also gives Shuffle an array
        // to reorder in place.
        var names = (ranking.BotNames ?? new()).Where(n => !string.IsNullOrWhiteSpace(n) && taken.Add(n)).ToArray();
        random.Shuffle(names);
        var list = names.Take(count).ToList();
        // The number moves on even when a name is taken. With three bots, one free title name and
        // a player called "pilot 1", the list ends with PILOT 2 and PILOT 3. MakeBots relies on
        // getting exactly count names.
        for (int i = 1; list.Count < count; i++)
            if (taken.Add("PILOT " + i)) list.Add("PILOT " + i);
        return list;
    }

    /// <summary>The length of a list in a catalog item's custom data (its upgrade levels, its paints); 0 when absent.</summary>
    static int TableLength(BackendContent content, string itemId, string key)
    {
        // Callers raise the 0 to 1, since Math.Clamp throws when its upper bound is below its
        // lower one.
        if (!content.Catalog.TryGetValue(itemId, out var item) || string.IsNullOrEmpty(item.CustomData)) return 0;
        using var doc = JsonDocument.Parse(item.CustomData);
        return doc.RootElement.TryGetProperty(key, out var list) && list.ValueKind == JsonValueKind.Array ? list.GetArrayLength() : 0;
    }

    // ---- ranks ----------------------------------------------------------------------------------------

    /// <summary>A player's rank by the experience the backend holds for it and the title's rank table.</summary>
    public static int RankOf(ScriptContext ctx, string playerId) => RankOf(ctx.StatisticOf(playerId, "XP"), RankStarts(ctx.Content));

    /// <summary>The rank an experience reaches: the table's steps summed into each rank's start, the top rank open.</summary>
    public static int RankOf(int xp, IReadOnlyList<long> starts)
    {
        // With starts 0, 0, 100, 300, an experience of 50 is rank 1, exactly 100 is rank 2, and
        // 300 or more is rank 3. The two equal starts are what put a player with 0 experience at
        // rank 1 instead of 0.
        for (int i = 0; i + 1 < starts.Count; i++)
            if (xp < starts[i + 1]) return i;
        return Math.Max(1, starts.Count - 1);
    }

    /// <summary>
    /// Parses the title's "XP" text on every call, so RankOf does this once per participant. The
    /// index in the result is the rank.
    /// </summary>
    static List<long> RankStarts(BackendContent content)
    {
        var starts = new List<long>();
        if (content.TitleData.TryGetValue("XP", out var text))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                long sum = 0;
                foreach (var step in doc.RootElement.EnumerateArray())
                {
                    // The start is stored before its own step is added: steps 0, 100, 200, 300
                    // give starts 0, 0, 100, 300, and the last step bounds nothing. The sum is
                    // long so that many large steps do not overflow.
                    starts.Add(sum);
                    // A fraction or a number beyond int adds 0, while a step that is not a number
                    // throws and ends in the catch, which discards the starts gathered so far.
                    sum += step.TryGetInt32(out int n) ? n : 0;
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException) { starts.Clear(); }
        }
        // The game's table has at least two ranks, both starting at nothing.
        return starts.Count > 1 ? starts : [0, 0];
    }

    // ---- the configurations as the client writes them ------------------------------------------

    sealed record Setup(string MechItemId, int Level, int PaintIndex, int Weapons, double HealthFactor, double AttackFactor);
    /// <summary>
    /// What the client claims, not yet verified. Name serves only to keep bots from sharing it.
    /// </summary>
    sealed record Participant(string PlayerId, string Name, bool Bot, List<Setup> Setups);

    /// <summary>
    /// Null means the argument was absent, and the caller decides whether that matters. The what
    /// parameter names the argument in error messages.
    /// </summary>
    static Participant? ParseConfiguration(string? text, string what)
    {
        if (text == null) return null;
        return ReadParticipant(Parse(text, what), what);
    }

    static List<Participant> ParseConfigurations(string? text)
    {
        const string what = "BattlePlayerConfigurations";
        if (text == null) throw new ScriptException(what + " is required");
        var root = Parse(text, what);
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("playerConfigurations", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ScriptException(what + " must hold a list playerConfigurations");
        if (list.GetArrayLength() == 0 || list.GetArrayLength() > MatchRanking.MostPlayers)
            throw new ScriptException(what + " must hold 1 to " + MatchRanking.MostPlayers + " participants");
        // ToList reads the participants at once, so a malformed one is refused here and not at
        // some later use.
        return list.EnumerateArray().Select(p => ReadParticipant(p, what)).ToList();
    }

    static JsonElement Parse(string text, string what)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Clone detaches the element from the document, whose memory is given back on leaving
            // this method.
            return doc.RootElement.Clone();
        }
        catch (JsonException) { throw new ScriptException(what + " is not JSON"); }
    }

    static Participant ReadParticipant(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ScriptException(what + ": a participant must be an object");
        var setups = new List<Setup>();
        // An absent or null list means no setups; any other kind than a list is refused.
        if (e.TryGetProperty("mechConfigurations", out var list) && list.ValueKind != JsonValueKind.Null)
        {
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxSetups)
                throw new ScriptException(what + ": mechConfigurations must be a list of at most " + MaxSetups);
            foreach (var m in list.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object) throw new ScriptException(what + ": a mech setup must be an object");
                // Weapons are only counted, because a player's setup may not have any. A value
                // that is not a list counts as none.
                int weapons = m.TryGetProperty("weaponConfigurations", out var w) && w.ValueKind == JsonValueKind.Array ? w.GetArrayLength() : 0;
                setups.Add(new Setup(Text(m, "mechItemID", what), Whole(m, "level", what), Whole(m, "paintIndex", what), weapons,
                    Number(m, "healthFactor", what), Number(m, "attackFactor", what)));
            }
        }
        bool bot = e.TryGetProperty("bot", out var b) && b.ValueKind == JsonValueKind.True;
        return new Participant(Text(e, "playerID", what), Text(e, "playerName", what), bot, setups);
    }

    /// <summary>
    /// Absent and null both read as empty text, unlike Whole and Number, which accept an absent
    /// value as 0 but refuse null.
    /// </summary>
    static string Text(JsonElement e, string name, string what)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length > 128) throw new ScriptException(what + ": " + name + " must be a text of at most 128 characters");
        return v.GetString()!;
    }

    /// <summary>
    /// A fraction such as 3.5 or a number beyond int is refused, not rounded.
    /// </summary>
    static int Whole(JsonElement e, string name, string what)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new ScriptException(what + ": " + name + " must be a whole number");
        return n;
    }

    static double Number(JsonElement e, string name, string what)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Number) throw new ScriptException(what + ": " + name + " must be a number");
        return v.GetDouble();
    }

    /// <summary>
    /// Adds to the given reply and returns that same object; without a rule text the key is left
    /// out. The text is parsed for each reply since a node cannot sit in two of them.
    /// </summary>
    static JsonObject WithRewards(ScriptContext ctx, JsonObject reply)
    {
        if (ctx.Content.Rules.GameResultCalculation is string rewards) reply["GameResultCalculation"] = JsonNode.Parse(rewards);
        return reply;
    }
}

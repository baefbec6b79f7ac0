/*
 * Checks the content loader against the shipped folder, first as it is and then with one
 * deliberate break at a time. The first test loads the folder and looks for the stores, title data
 * keys and item classes it must hold. The second copies the folder, replaces one piece of text in
 * one file, and expects BackendContent.Load to throw with a message that points to the mistake.
 */
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

public class ContentCheckTests
{
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Content", "Backend");

    [Fact]
    public void TheShippedContentPassesAndHoldsWhatTheGameNeeds()
    {
        var content = BackendContent.Load(Shipped);
        // Lower limits rather than exact counts, so adding mechs or weapons does not break the
        // test.
        Assert.True(content.CatalogItems.Count(i => i.ItemClass == "Mech") >= 6);
        Assert.True(content.CatalogItems.Count(i => i.ItemClass == "Weapon") >= 12);
        foreach (var store in new[] { "Mechs", "Weapons", "VIP", "Supply", "Trade", "Platinum", "Lithium", "Energy" })
            Assert.True(content.Stores.ContainsKey(store), store);
        foreach (var key in new[] { "Network", "Version", "Stores", "Mechs", "Weapons", "Hanger", "ProgressRewards", "Hints", "XP", "Tournaments", "MatchRanking", "GameConfiguration", "PrivacyPolicy" })
            Assert.True(content.TitleData.ContainsKey(key), key);
    }

    /// <summary>Each case breaks one reference in a copy of the shipped folder; the message must name the file and the bad id.</summary>
    [Theory]
    [InlineData("TitleData.json", "\"MechItemID\": \"mech_titan\"", "\"MechItemID\": \"mech_tityan\"", "mech_tityan")]
    [InlineData("TitleData.json", "\"WeaponItemID\": \"wpn_beam_h\"", "\"WeaponItemID\": \"wpn_beam_x\"", "wpn_beam_x")]
    [InlineData("TitleData.json", "\"Mountpoint\": \"Back\"", "\"Mountpoint\": \"Tail\"", "Tail")]
    [InlineData("TitleData.json", "\"Mountpoint\": \"ShoulderRight\"", "\"Mountpoint\": \"Back\"", "does not have")]
    [InlineData("TitleData.json", "\"Weapon\": \"wpn_laser_l\"", "\"Weapon\": \"wpn_lazer\"", "wpn_lazer")]
    [InlineData("TitleData.json", "\"Energy\"\n  ]", "\"Armoury\"\n  ]", "Armoury")]
    [InlineData("TitleData.json", "\"BeaconHealthPoints\": 2000,", "", "BeaconHealthPoints")]
    [InlineData("Stores.json", "\"ItemId\": \"trade_large\"", "\"ItemId\": \"trade_huge\"", "trade_huge")]
    [InlineData("Catalog.json", "\"ItemClass\": \"Trade\"", "\"ItemClass\": \"Barter\"", "Barter")]
    [InlineData("Catalog.json", "\"WeaponType\": \"Shield\"", "\"WeaponType\": \"Umbrella\"", "Umbrella")]
    [InlineData("Catalog.json", "\"VC\": \"PT\"", "\"VC\": \"GOLD\"", "GOLD")]
    [InlineData("Rules.json", "\"HangarSlots\": 4", "\"HangarSlots\": 5", "slots")]
    [InlineData("Rules.json", "\"StartingMech\": \"mech_sprinter\"", "\"StartingMech\": \"mech_nothing\"", "mech_nothing")]
    [InlineData("Rules.json", "\"ItemId\": \"free_lithium\"", "\"ItemId\": \"free_gold\"", "free_gold")]
    [InlineData("Rules.json", "\"ItemId\": \"supply_video\"", "\"ItemId\": \"trade_small\"", "trade_small")]
    [InlineData("Rules.json", "\"Name\": \"trade_medium\"", "\"Name\": \"supply_free\"", "supply_free")]
    [InlineData("Rules.json", "\"Weapon\": \"wpn_railgun_m\"", "\"Weapon\": \"wpn_sling\"", "wpn_sling")]
    [InlineData("Rules.json", "\"Currency\": \"EC\",\n              \"Amount\": 2", "\"Currency\": \"EC\",\n              \"Amount\": 0", "Amount above 0")]
    // An offer paid with real money waits on an offer item, which only the class "Offer" keeps.
    [InlineData("Rules.json", "\"Inapp\": \"offer_elite_pack\"", "\"Inapp\": \"pt_pack_medium\"", "pt_pack_medium")]
    [InlineData("Rules.json", "\"VIP\"\n  ],", "\"Membership\"\n  ],", "Membership")]
    [InlineData("Currencies.json", "\"Initial\": 600", "\"Initial\": 100", "second slot")]
    [InlineData("Rules.json", "\"Damage\": 2000", "\"Damage\": 9000", "must rise in Damage")]
    [InlineData("Rules.json", "\"RepairCostFactor\": 10.0", "\"RepairCostFactor\": \"ten\"", "GameResultCalculation does not read")]
    public void ABrokenFolderIsRefusedNamingTheBadId(string file, string find, string replace, string named)
    {
        // Works on a temporary copy, so the shipped files remain intact for the other tests that
        // read them.
        string folder = Directory.CreateTempSubdirectory("steelbay-content-").FullName;
        try
        {
            foreach (var path in Directory.GetFiles(Shipped)) File.Copy(path, Path.Combine(folder, Path.GetFileName(path)));
            string target = Path.Combine(folder, file);
            string text = File.ReadAllText(target);
            // Only the first occurrence is changed, so one reference breaks while the others stay
            // as they were. The match is exact, including indentation and, in the cases that span
            // lines, a bare \n as the line ending.
            int at = text.IndexOf(find, StringComparison.Ordinal);
            // If the shipped content changes and the text is gone, the case fails here and says
            // so, instead of going on with nothing broken.
            Assert.True(at >= 0, "the case's text is not in " + file);
            // Cuts out the found text and puts the replacement in its place. For "HangarSlots": 4
            // that removes 16 characters from the match onwards. An empty replacement, as for
            // BeaconHealthPoints, deletes the setting.
            File.WriteAllText(target, text[..at] + replace + text[(at + find.Length)..]);

            var e = Assert.Throws<InvalidDataException>(() => BackendContent.Load(folder));
            // Not always an id: where two valid-looking values disagree, it is a phrase from the
            // message, such as "slots" when HangarSlots goes from 4 to 5.
            Assert.Contains(named, e.Message);
            // Lowering the initial amount in Currencies.json is reported against Rules.json, so
            // that case expects the other file's name. A further case that edits Currencies.json
            // would be held to the same expectation.
            Assert.Contains(file == "Currencies.json" ? "Rules.json" : file, e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }
}

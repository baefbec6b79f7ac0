using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The game profile service: the designers' item lists, the VIP packages, the rank table, flags,
/// shared colours and icons, and the battle's hand-over to the menu scene. Every list is set on the
/// template object "GameProfile"; no operation fills them.
/// </summary>
[Template(TemplateName)]
public sealed partial class GameProfile : GameEngineGameProfile<GameProfile>
{
    public const string TemplateName = "GameProfile";

    public List<MechDefinition?> mechDefinitions = new();
    public List<WeaponDefinition?> weaponDefinitions = new();
    public List<GameEngineItemDefinition?> inappDefinitions = new();
    public List<GameEngineItemDefinition?> rewardDefinitions = new();
    public Color colorMountPointNormal = new(1f, 1f, 1f);
    public Color colorMountPointNotEquipped = new(0.6f, 0.6f, 0.6f);
    public Color colorMountPointDelivery = new(1f, 0.75f, 0.2f);
    public Sprite? spriteMountPointLight, spriteMountPointMedium, spriteMountPointHeavy;
    public Sprite? spriteWeaponTypeKinetic, spriteWeaponTypeRocket, spriteWeaponTypeHomingMissile, spriteWeaponTypeEnergy, spriteWeaponTypeShield;
    public Sprite? spriteSpecialAbilityJump, spriteSpecialAbilityBoost;
    /// <summary>Reachability when the last battle began.</summary>
    public InternetReachability internetReachabilityInitial;
    /// <summary>The connection was lost during the last battle.</summary>
    public bool disconnected;
    /// <summary>The last battle's result, replaced by the match controller when it returns to the menus.</summary>
    public GameResultFinal? finalGameResult;
    public List<GameEngineItemDefinition?> inappPremiumPackages = new();
    /// <summary>The menu to open when the menu scene loads after a battle; null or empty for none.</summary>
    public string? returnToMenuAfterGame;
    public RankDefinition rankDefinition = new();
    public CountryFlags? countryFlags;
    public Color colorOnlineStatusOffline = new(0.5f, 0.5f, 0.5f);
    public Color colorOnlineStatusOnline = new(0.2f, 0.9f, 0.3f);

    protected override void OnCreate()
    {
        // A debug build launched with "AutoPlay" turns the self-play driver on before anything else runs.
        foreach (string argument in GameObject.Runtime.Platform.LaunchArguments ?? Array.Empty<string>())
            if (argument == Autoplay.LaunchArgument) Autoplay.Instance?.EnableAutoplay();

        rankDefinition ??= new RankDefinition();
        rankDefinition.ValidateData();
        // Every definition is registered before any menu or account callback looks one up.
        Items.profileDefinitions = RegisteredDefinitions;
        Items.Initialize();
    }

    /// <summary>The definitions the item registry registers, in its order: in-app, rewards, mechs, weapons.</summary>
    public IEnumerable<GameEngineItemDefinition> RegisteredDefinitions()
    {
        foreach (var d in inappDefinitions) if (d != null) yield return d;
        foreach (var d in rewardDefinitions) if (d != null) yield return d;
        foreach (var d in mechDefinitions) if (d != null) yield return d;
        foreach (var d in weaponDefinitions) if (d != null) yield return d;
    }

    /// <summary>True while a premium package has time left.</summary>
    public bool IsVIP()
    {
        foreach (var package in inappPremiumPackages)
            if (package != null && package.ExpiresInSeconds() > 0) return true;
        return false;
    }

    /// <summary>The longest time left of a premium package, readable; null when none runs.</summary>
    public string? GetVIPExpireTime()
    {
        int longest = 0;
        foreach (var package in inappPremiumPackages)
        {
            if (package == null) continue;
            int left = package.ExpiresInSeconds();
            if (left > longest) longest = left;
        }
        return longest == 0 ? null : GameEngineMisc.SecondsToReadableString(longest);
    }

    /// <summary>
    /// The template: the game's mechs, weapons and shop items, the VIP packages among them, the leagues
    /// of the rank table. A debug build of the game is a debug build of the profile.
    /// </summary>
    public static void BuildTemplate(GameObject go)
    {
        var profile = go.AddComponent<GameProfile>();
#if DEBUG
        profile.isDebugBuild = true;
#endif
        profile.mechDefinitions.AddRange(CombatItems.Mechs());
        profile.weaponDefinitions.AddRange(CombatItems.Weapons());
        var shop = ShopItems.All();
        profile.inappDefinitions.AddRange(shop);
        profile.inappPremiumPackages.AddRange(ShopItems.PremiumPackages(shop));
        profile.rankDefinition.leagues.AddRange(Leagues());
        profile.countryFlags = CountryFlags.Drawn();
    }

    /// <summary>The leagues, a rank each from the first rank a player holds; the last one goes on to the top.</summary>
    static IEnumerable<League> Leagues()
    {
        string[] names = { "Rookie", "Talented", "Skilled", "Intermediate", "Seasoned", "Proficient", "Experienced", "Advanced", "Senior", "Expert" };
        for (int i = 0; i < names.Length; i++)
        {
            int rank = i + 1;
            yield return new League
            {
                name = names[i], rankFrom = rank, rankTo = i == names.Length - 1 ? int.MaxValue : rank + 1, achievementIndex = i,
                sprite = League.DrawBadge(i, names.Length),
            };
        }
    }

    /// <summary>The profile uploads no catalog items.</summary>
    public List<GameEngineItemDefinition>? GetUploadableCatalogItems() => null;

    public void ApplyPatch() { }

    // Pause, focus and quit do nothing for the profile; quit leaves its own flag clear.
    protected override void OnAppQuit() { }
}

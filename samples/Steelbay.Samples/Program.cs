/*
 * Runs one sample chosen by name on the command line. Main finds the name in a table of scene
 * builders, reads the options, checks that a display is available, then hosts the scene in a
 * window until the run ends. Words and the frame count are kept in static properties, which must
 * be filled before the scene loads because the builders and their components read them. The exit
 * code is 0 after a normal run or when no name is given, 1 when the run fails with an IOException,
 * and 2 for an unknown name, an unknown option or no usable display.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>
/// A builder receives nothing but the scene, so what the user typed reaches it through Arguments
/// and Frames. To add a sample, add a table entry with a description and a builder; the usage text
/// and the lookup both come from that table.
/// </summary>
public static class Program
{
    // Each sample is a scene builder in its own file.
    static readonly Dictionary<string, (string about, Action<Scene> build)> Samples = new(StringComparer.OrdinalIgnoreCase)
    {
        ["showcase"] = ("lit shapes, a line, a 3D label, particles and a render-texture picture", ShowcaseSample.Build),
        ["animation"] = ("an animator walking a jointed leg with a footstep event", AnimationSample.Build),
        ["tweens"] = ("cubes moving, turning, scaling and fading with each ease", TweenSample.Build),
        ["particles"] = ("emitters: a fountain, bursts, a texture sheet, and one-shot effects", ParticleSample.Build),
        ["ui"] = ("an interface screen: a scroll list, a grid of tiles, texts, a radial gauge and a label in the scene", UiSample.Build),
        ["cameras"] = ("four viewports of one scene: perspective, orthographic, fog and a picture-in-picture", CameraSample.Build),
        ["platform"] = ("the device stand-ins' faces: a sign-in dialog and a toast", PlatformSample.Build),
        ["input"] = ("a button, a text field and a password field on the real mouse and keyboard", InputSample.Build),
        ["economy"] = ("the ad and store stand-ins over a menu: an interstitial, a rewarded video or the purchase dialog (STEELBAY_ECONOMY_SHOW)", EconomySample.Build),
        ["menus"] = ("three menus in a chain and a popup with a spinner, walked with the keys as a controller would", MenusSample.Build),
        ["gameui"] = ("the game's interface parts: a paging view with dots, a flow layout, vector lines and a particle burst", GameUiSample.Build),
        ["mechs"] = ("every mech's hangar model under the hangar light, weapons on every socket", BattleContentSample.BuildMechs),
        ["arena"] = ("a battle level by name (arena Mountain) with mechs of both teams on its spawn points", BattleContentSample.BuildArena),
        ["hangar"] = ("the 3D hangar: owned mechs in their bays with markers, an upgrade counting down, the next slot for sale", HangarSample.Build),
        ["balance"] = ("the weapon-balance range after a device login: every weapon type in four fields firing at target mechs; Left Shift looks around", BalanceSample.Build),
        ["weapons"] = ("two mechs fire every weapon kind at each other: tracers, smoke trails, beams, shields flashing, barrels going off in a chain", WeaponsSample.Build),
        ["accountmenus"] = ("the account, profile, friends, leaderboard, news and options screens over an embedded backend with a befriended second account (accountmenus friends opens one)", AccountMenusSample.Build),
        ["newsfeed"] = ("the news feed's house ad over the menus: a poster, its close button fading in after two seconds", ShopScreensSample.BuildNewsfeed),
        ["moregames"] = ("the more-games popup: the maker's other games in a grid of two rows", ShopScreensSample.BuildMoreGames),
        ["rewardpopup"] = ("the reward popup revealing coins, cash, experience and items one after another, sparks behind", ShopScreensSample.BuildRewardPopup),
        ["rewardmenu"] = ("the reward menu listing currencies, a mech and a weapon with their levels, and an item the registry does not know", ProgressSample.BuildRewardMenu),
        ["progress"] = ("the progress rewards from the hub at rank 5 over an embedded backend (progress collect | vip)", ProgressSample.BuildProgress),
        ["outofcurrency"] = ("the out-of-currency popup after a device login: what is missing, the just-enough and the best pack (outofcurrency LI|PT|EC [price])", OutOfCurrencySample.BuildPopup),
        ["shoppanel"] = ("a shop panel building a currency's store as a grid of pack tiles fading in one after another (shoppanel LI|PT|EC)", OutOfCurrencySample.BuildPanel),
        ["offers"] = ("the offers screen after a device login: the posted offers' cards, bought for real with the reward popup after", OffersSample.Build),
        ["shop"] = ("the currency shop against the embedded backend after a device login (shop LI, PT or EC picks the tab)", ShopSample.Build),
        ["lab"] = ("the mech lab with its statistics and charts (lab ITEM opens on a mech or weapon id, e.g. lab wpn_cannon_h)", LabSample.Build),
        ["battle"] = ("a Domination match in a level (battle Mountain) against three bots on the embedded services: WASD; --frames plays itself to the end (battle Mountain watch: skips both slots and watches)", BattleSample.Build),
        ["result"] = ("the battle result after a made-up battle on the embedded backend, counting up and paid (result [hub] [lost|surrender|lms])", ResultSample.Build),
        ["hub"] = ("the hub over the 3D hangar (hub upgrade | paint | weapon | store opens a panel or the warehouse)", HubSample.Build),
        ["drive"] = ("a pilot's mech in a level (drive Mountain) behind the battle camera: WASD, Space, right-drag, C; --frames drives itself", DriveSample.Build),
    };

    /// <summary>Words after the sample's name that are no option (an arena's name).</summary>
    public static List<string> Arguments { get; } = new();

    /// <summary>The frames to run when given (--frames N); a sample may play itself then.</summary>
    public static int? Frames { get; private set; }

    public static int Main(string[] args)
    {
        // The length is tested first so that args[0] is not read from an empty array. Names match
        // in any case, so "Arena" finds "arena".
        if (args.Length == 0 || !Samples.TryGetValue(args[0], out var sample))
        {
            Console.WriteLine("usage: Steelbay.Samples NAME [WORD] [--frames N] [--screenshot FILE] [--size WIDTHxHEIGHT]");
            // PadRight lines up names of up to ten characters; a longer one, such as
            // "accountmenus", is not cut and pushes its description to the right.
            foreach (var (name, (about, _)) in Samples) Console.WriteLine("  " + name.PadRight(10) + " " + about);
            // Asking for the list by giving no name counts as success; a name the table lacks is
            // an error for a calling script.
            return args.Length == 0 ? 0 : 2;
        }
        int? frames = null;
        string? shot = null;
        (int width, int height) size = (960, 540);
        // Starts at 1 because args[0] is the sample's name. For "battle Mountain --frames 600" the
        // loop leaves Arguments holding "Mountain" and frames at 600.
        for (int i = 1; i < args.Length; i++)
        {
            // The ++i inside the condition consumes the option's value, so the loop does not meet
            // it again as a word. The bound check before it keeps an option at the end of the line
            // from reading past the array; such an option ends up reported as unknown.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--size" && i + 1 < args.Length && ParseSize(args[++i]) is { } s) size = s;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) Arguments.Add(args[i]);
            else
            {
                Console.Error.WriteLine("Steelbay.Samples: unknown argument " + args[i]);
                return 2;
            }
        }
        // Problem gives null when there is nothing to report. This runs before the host is made,
        // so a machine without a display gets a plain message and no window is attempted.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine("Steelbay.Samples: " + noDisplay + "; the samples draw in a window: run them on a desktop or under xvfb-run -a");
            return 2;
        }
        // Set before the scene loads, since a sample may look at it to decide whether to play
        // itself.
        Frames = frames;
        // One folder serves all samples and is not cleared here, so data saved by one run or
        // sample can be seen by the next. CreateDirectory does nothing when it already exists.
        var data = Path.Combine(Path.GetTempPath(), "steelbay-samples");
        Directory.CreateDirectory(data);
        // The using declaration disposes the host on each return below, including the one after a
        // failed run.
        using var host = new RaylibHost("Steelbay sample: " + args[0], new RuntimeOptions { PersistentDataPath = data }, size.width, size.height);
        // The game's templates (build settings, spinner, network manager) as the program has them.
        GameSetup.Install(host.Runtime);
        // Registered under the name as typed, and loaded by the same string, so the two agree
        // whatever the case. Registration has to come before Load, and the window is opened before
        // the builder's scene is loaded.
        host.Runtime.Scenes.Register(args[0], sample.build);
        host.OpenWindow();
        host.Runtime.Scenes.Load(args[0]);
        // Only an IOException becomes a message and exit code 1; other exceptions pass through
        // with their stack trace.
        try { host.Run(frames, shot); }
        catch (IOException e)
        {
            Console.Error.WriteLine("Steelbay.Samples: " + e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Gives null unless the text is two positive whole numbers around one lowercase x, and the
    /// caller then leaves the size as it was. "1280x720" gives (1280, 720), while "1280X720",
    /// "0x540" and "1x2x3" give null.
    /// </summary>
    static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0 ? (w, h) : null;
    }
}

/*
 * Assembles the reward popup's object tree and hands its parts to the GameEngineRewardPopup
 * component. Build first registers three templates by name, then creates backdrop, sparks, card
 * and default button, and stores the template names in the popup, which later makes its nodes and
 * extra buttons from them. BuildNode wires each node to an animator whose UnlockNode clip finds
 * its targets by child name, field name and method name, so those names must stay in step.
 * Particles serves both the endless background and the single bursts. RewardIcons draws the
 * currency sprites on first use and keeps them.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The reward popup, its nodes and its extra buttons, made in code: a dimmed screen with sparks
/// rising behind a card that holds the title, the description, the row of nodes and the buttons.
/// A node is a tile with its icon, its name and a count badge; its "UnlockNode" reveal fades it in
/// with a burst of particles and its sound and, on a currency node, counts the amount up.
/// </summary>
public static class GameEngineRewardPopupLayout
{
    /// <summary>
    /// These names are the keys in the runtime's template registry, and Build copies them into the
    /// popup. A name that is not registered leaves the popup unable to create that node or button.
    /// </summary>
    public const string NodeTemplate = "GameEngineRewardPopupNode";
    public const string CurrencyNodeTemplate = "GameEngineRewardPopupNodeCurrency";
    public const string ButtonTemplate = "GameEngineRewardPopupButton";
    /// <summary>
    /// The node row is 820 - 40 = 780 wide. Five nodes take 660 and leave 120 for the gaps; six
    /// would need 792 and run past the row.
    /// </summary>
    const float CardWidth = 820, CardHeight = 460, NodeWidth = 132, NodeHeight = 156;
    const float RevealSeconds = 0.45f, CountSeconds = 0.8f;

    /// <summary>
    /// Returns the popup built but not filled: it still has to be pushed, which resets it, and then
    /// given something to show.
    /// </summary>
    public static GameEngineRewardPopup Build(UiNode canvas)
    {
        var runtime = canvas.GameObject.Runtime;
        Register(runtime, NodeTemplate, go => BuildNode<GameEngineRewardPopupNode>(go));
        Register(runtime, CurrencyNodeTemplate, go => BuildNode<GameEngineRewardPopupNodeCurrency>(go));
        Register(runtime, ButtonTemplate, BuildButton);

        var root = Ui.Panel("GameEngineRewardPopup").Stretch();
        canvas.Add(root);
        var backdrop = Ui.Picture("Backdrop", Color.Black.WithAlpha(0.7f)).Stretch();
        // With 40 sparks a second, each living 0.6 to 1.4 s, about 40 are in the air at once.
        var sparks = Particles("Background", MenuStyle.Amber, rate: 40, burst: 0, speed: new MinMax(60, 160), size: new MinMax(6, 16), radius: 380)
            .Anchor(0.5f, 0.5f);
        var card = MenuStyle.Card("Card").Anchor(0.5f, 0.5f).Size(CardWidth, CardHeight);
        var title = MenuStyle.Label("Title", "", 34f, MenuStyle.Amber).Anchor(0.5f, 1f).Size(CardWidth - 48, 46).At(0, -24).With<UiText>(MenuStyle.OneLine);
        var description = MenuStyle.Label("Description", "", MenuStyle.BodySize, MenuStyle.TextSecondary)
            .Anchor(0.5f, 1f).Size(CardWidth - 64, 48).At(0, -74);
        var list = Ui.Row("Nodes", spacing: MenuStyle.Gutter, align: UiAlign.MiddleCenter).Anchor(0.5f, 0.5f).Size(CardWidth - 40, NodeHeight).At(0, 6);
        // Nodes keep the size that BuildNode gives them; the row places them without stretching or
        // resizing.
        list.Get<UiRowLayout>().ChildForceExpandWidth = false;
        list.Get<UiRowLayout>().ChildControlWidth = false;
        list.Get<UiRowLayout>().ChildControlHeight = false;
        var buttons = Ui.Row("Buttons", spacing: MenuStyle.Gutter, align: UiAlign.MiddleCenter).Anchor(0.5f, 0f).Size(CardWidth - 40, 52).At(0, 28);
        // Keeps a lone button from being widened to fill the row; the buttons carry a preferred
        // width of 200.
        buttons.Get<UiRowLayout>().ChildForceExpandWidth = false;
        var collect = BuildButtonNode("ButtonDefault", primary: true);
        buttons.Add(collect);
        card.Add(title, description, list, buttons);
        // The order puts the sparks between the dimmed backdrop and the card.
        root.Add(backdrop, sparks, card);

        var keys = root.GameObject.AddComponent<GameEngineKeyHandler>();
        keys.keys.Add(GameEngineKeyHandler.CancelAction);
        // The cancel key works whatever is selected. It is tied below to the default button, so
        // cancelling a backend reward collects it like a click does.
        keys.onlyIfSelected = false;

        MenuAnimations.Attach(root.GameObject, MenuAnimation.Scale, 0.25f);
        var popup = root.GameObject.AddComponent<GameEngineRewardPopup>();
        popup.initialCanvasAlpha = 0f;
        popup.audioClipAnimated = GameSounds.RewardReveal;
        popup.audioClipOpen = GameSounds.MenuOpen;
        popup.labelTitle = title.Get<UiText>();
        popup.labelDescription = description.Get<UiText>();
        popup.listContent = list.Rect;
        popup.panelButtons = buttons.Rect;
        popup.buttonDefault = collect.Get<RewardButton>();
        // The caption inside the default button, so the popup's button texts land there and not on
        // the extra buttons.
        popup.labelButton = collect.Get<RewardButton>().labelText;
        popup.buttonTemplate = ButtonTemplate;
        popup.templateRewardsNode = NodeTemplate;
        popup.templateRewardsNodeCurrency = CurrencyNodeTemplate;
        popup.particleSystemBackground = sparks.Get<ParticleSystem>();
        popup.imageCoins = RewardIcons.Coins;
        popup.imageCash = RewardIcons.Cash;
        popup.imageSpin = RewardIcons.Spin;
        popup.imageXP = RewardIcons.XP;
        popup.AddInitialSelectable(collect.Get<UiButton>());
        keys.onKeyDown += () => collect.Get<RewardButton>().OnButtonClicked();
        return popup;
    }

    static void Register(Runtime runtime, string name, Action<GameObject> build)
    {
        // The first registration of a name stays, so Build can run again on the same runtime
        // without registering twice.
        if (!runtime.Templates.Contains(name)) runtime.Templates.Register(name, build);
    }

    /// <summary>An extra button: the template's root carries the button's place in the row and its RewardButton.</summary>
    static void BuildButton(GameObject root)
    {
        // The root takes the fixed 200 by 52 place in the row, and the visible button is a child
        // stretched over it.
        root.AddComponent<UiRect>().SizeDelta = new Vector2(200, 52);
        var element = root.AddComponent<UiLayoutElement>();
        element.PreferredWidth = 200;
        element.PreferredHeight = 52;
        var face = MenuStyle.SecondaryButton("Button", "").Stretch();
        face.GameObject.Transform.SetParent(root.Transform, false);
        // Sits on the root because AddButton looks for it on the copied object itself. The caption
        // stays empty until AddButton writes it.
        var reward = root.AddComponent<RewardButton>();
        reward.labelText = MenuStyle.Caption(face);
        face.Get<UiButton>().Clicked += reward.OnButtonClicked;
    }

    static UiNode BuildButtonNode(string name, bool primary)
    {
        var node = (primary ? MenuStyle.PrimaryButton(name, GameEngineRewardPopup.DefaultButtonText) : MenuStyle.SecondaryButton(name, ""))
            .Layout(preferredWidth: 200, preferredHeight: 52).Size(200, 52);
        // Here the RewardButton shares the object with the UiButton, so Build can read both from
        // the one node.
        var reward = node.GameObject.AddComponent<RewardButton>();
        reward.labelText = MenuStyle.Caption(node);
        node.Get<UiButton>().Clicked += reward.OnButtonClicked;
        return node;
    }

    /// <summary>
    /// Builds an empty node; the popup fills it through Set after copying the template. T sits on
    /// the root, where NewNode looks for it.
    /// </summary>
    static void BuildNode<T>(GameObject root) where T : GameEngineRewardPopupNode, new()
    {
        root.AddComponent<UiRect>().SizeDelta = new Vector2(NodeWidth, NodeHeight);
        // The name Content and the group on it are what the UnlockNode clip fades, so renaming it
        // or dropping the group breaks the reveal.
        var content = MenuStyle.Card("Content").Stretch().Group();
        var icon = Ui.Picture("Icon", Color.White).Anchor(0.5f, 1f).Size(84, 84).At(0, -14);
        icon.Get<UiPicture>().PreserveAspect = true;
        var label = MenuStyle.Label("Label", "", MenuStyle.SmallSize + 2, MenuStyle.Text).Anchor(0.5f, 0f).Size(NodeWidth - 12, 34).At(0, 12)
            .With<UiText>(MenuStyle.OneLine);
        content.Add(icon, label);
        // Only item nodes carry the count badge: a currency node says its amount in its label.
        bool currencyNode = typeof(T) == typeof(GameEngineRewardPopupNodeCurrency);
        // Both stay null on a currency node, and so do its panelCount and labelCount; node code
        // has to allow for that.
        UiNode? badgeLabel = null, badge = null;
        if (!currencyNode)
        {
            badge = Ui.Picture("Count", MenuStyle.Amber).Anchor(1f, 1f, new Vector2(1f, 1f)).Size(44, 26).At(-6, -6);
            badgeLabel = MenuStyle.Label("Label", "", MenuStyle.SmallSize, MenuStyle.Background).Stretch();
            badge.Add(badgeLabel);
            content.Add(badge);
        }
        var burst = Particles("Reveal", MenuStyle.Amber, rate: 0, burst: 40, speed: new MinMax(80, 200), size: new MinMax(6, 14)).Anchor(0.5f, 0.6f);
        // The particles hang beside the content and not inside it, so they do not fade in with its
        // group.
        foreach (var n in new[] { content, burst }) n.GameObject.Transform.SetParent(root.Transform, false);

        var animator = root.AddComponent<Animator>();
        // Lets the reveal run at normal speed while game time is slowed or stopped.
        animator.UnscaledTime = true;
        var node = root.AddComponent<T>();
        node.image = icon.Get<UiPicture>();
        node.label = label.Get<UiText>();
        node.panelContent = content.Get<UiGroup>();
        node.panelCount = badge?.Rect;
        node.labelCount = badgeLabel?.Get<UiText>();
        node.particleSystem = burst.Get<ParticleSystem>();
        node.animator = animator;
        // On the same object as the animator, so that the clip's sound event finds its method
        // there.
        root.AddComponent<GameEnginePlayAudioAnimationEvent>().audioClip = GameSounds.RewardNodeReveal;
        if (node is GameEngineRewardPopupNodeCurrency currency)
        {
            // The coin burst is the same system as the node's general one; cash and spark get
            // systems of their own in other colours.
            currency.particleSystemCoin = burst.Get<ParticleSystem>();
            var cash = Particles("RevealCash", MenuStyle.Good, rate: 0, burst: 40, speed: new MinMax(80, 200), size: new MinMax(6, 14)).Anchor(0.5f, 0.6f);
            var spark = Particles("RevealSpark", MenuStyle.Lithium, rate: 0, burst: 40, speed: new MinMax(80, 200), size: new MinMax(4, 10)).Anchor(0.5f, 0.6f);
            foreach (var n in new[] { cash, spark }) n.GameObject.Transform.SetParent(root.Transform, false);
            currency.particleSystemCash = cash.Get<ParticleSystem>();
            currency.particleSystemSpark = spark.Get<ParticleSystem>();
        }
        animator.Controller = UnlockController(node is GameEngineRewardPopupNodeCurrency);
    }

    /// <summary>"UnlockNode": the content fades in with its particles; a currency node counts up; the end is reported.</summary>
    static AnimatorController UnlockController(bool currency)
    {
        // Idle has no clip and changes nothing; the reveal begins when the UnlockNode state is
        // played.
        var controller = new AnimatorController(currency ? "RewardNodeCurrency" : "RewardNode");
        controller.AddState("Idle");
        // The end is reported a moment after the count has reached its amount.
        float length = (currency ? CountSeconds : RevealSeconds) + 0.1f;
        // The content reaches full opacity after 0.45 s. The length above is 0.55 s for a plain
        // node and 0.9 s for a currency node.
        var clip = new AnimationClip(GameEngineRewardPopupNode.UnlockNodeState)
            .BindField<UiGroup>("Content", nameof(UiGroup.Alpha), AnimationCurve.EaseInOut(0, 0, RevealSeconds, 1));
        // The empty path addresses the root, where the currency node sits. Its factor runs from 0
        // to 1 in 0.8 s and is 0.5 at 0.4 s, so the count outlasts the fade.
        if (currency) clip.BindField<GameEngineRewardPopupNodeCurrency>("", nameof(GameEngineRewardPopupNodeCurrency.factor), AnimationCurve.EaseInOut(0, 0, CountSeconds, 1));
        // Events call methods by name; nameof makes a renamed method show up at compile time
        // instead of losing its event. Burst and sound share the 0.05 s mark so that they start
        // together.
        clip.AddEvent(0.05f, nameof(GameEngineRewardPopupNode.PlayRevealAnimation));
        clip.AddEvent(0.05f, nameof(GameEnginePlayAudioAnimationEvent.PlayAudioAnimationEvent));
        // Placed 0.1 s after the longest curve, so the node reports its end with the final values
        // reached.
        clip.AddEvent(length, nameof(GameEngineRewardPopupNode.AnimationDone));
        controller.AddState(GameEngineRewardPopupNode.UnlockNodeState, clip);
        return controller;
    }

    /// <summary>
    /// The burst argument selects the kind: zero gives a looping stream at the given rate, a
    /// positive number gives that many particles once. Callers pass a rate of 0 with a burst, so
    /// nothing trickles out after it.
    /// </summary>
    static UiNode Particles(string name, Color colour, float rate, int burst, MinMax speed, MinMax size, float radius = 8)
    {
        var emitter = Ui.Panel(name).Size(10, 10);
        emitter.With<ParticleSystem>(s =>
        {
            // Nothing is emitted on creation. The popup starts the background when it opens, and
            // the clip's event triggers a node's reveal.
            s.PlayOnAwake = false;
            s.Shape = EmitterShape.Sphere;
            s.ShapeRadius = radius;
            s.StartSpeed = speed;
            s.StartSize = size;
            s.StartLifetime = new MinMax(0.6f, 1.4f);
            s.RateOverTime = rate;
            s.Looping = burst == 0;
            s.Duration = 1f;
            if (burst > 0) s.Bursts.Add(new Burst(0, burst));
            s.StartColor = new MinMaxColor(colour, Color.Lerp(colour, Color.White, 0.6f));
            // Particles fade to full transparency over their life, so they do not vanish abruptly.
            s.ColorOverLifetime = new Gradient(Color.White, colour.WithAlpha(0f));
        });
        emitter.With<GameEngineUIParticleRenderer>(r => r.material = new Material(Shader.UIParticlesAdditive) { MainTexture = Texture2D.SoftDot });
        return emitter;
    }
}

/// <summary>The popup's currency icons, drawn in code: coins, cash, spins and experience.</summary>
public static class RewardIcons
{
    static readonly RuntimeLocal<Sprite[]?> made = new();

    /// <summary>
    /// The indexes follow the order of the array in Get, so a new icon belongs at its end or the
    /// getters must change too.
    /// </summary>
    public static Sprite Coins => Get()[0];
    public static Sprite Cash => Get()[1];
    public static Sprite Spin => Get()[2];
    public static Sprite XP => Get()[3];

    /// <summary>
    /// The first use of any icon draws the four together, and later calls return the same sprites.
    /// Shapes are tested from the inside out: a coin pixel at distance 0.5 gets the face colour,
    /// one at 0.7 the darker rim, and one at 0.9 stays clear.
    /// </summary>
    static Sprite[] Get() => made.Value ??= new[]
    {
        Draw("Coins", (u, v) => Disc(u, v, 0.8f) ? (Disc(u, v, 0.6f) ? MenuStyle.Amber : MenuStyle.AmberPressed) : Color.Clear),
        Draw("Cash", (u, v) => MathF.Abs(u) < 0.85f && MathF.Abs(v) < 0.5f ? (Disc(u, v, 0.3f) ? Color.Lerp(MenuStyle.Good, Color.White, 0.5f) : MenuStyle.Good) : Color.Clear),
        Draw("Spin", (u, v) => Disc(u, v, 0.85f) && !Disc(u, v, 0.55f) && MathF.Atan2(v, u) % 1.2f > 0.2f ? MenuStyle.Lithium : Color.Clear),
        Draw("XP", (u, v) => MathF.Abs(u) + MathF.Abs(v) < 0.85f ? (MathF.Abs(u) + MathF.Abs(v) < 0.55f ? MenuStyle.TeamBlue : MenuStyle.Lithium) : Color.Clear),
    };

    /// <summary>
    /// Compares squares, which avoids a root; a point exactly on the radius counts as outside.
    /// </summary>
    static bool Disc(float u, float v, float r) => u * u + v * v < r * r;

    // In centred coordinates from -1 to 1.
    static Sprite Draw(string name, Func<float, float, Color> pixel)
    {
        // Samples pixel centres, so the picture is symmetric: column 0 maps to about -0.995 and
        // column 95 to about 0.995.
        const int size = 96;
        return DrawnSprites.Draw("RewardIcon" + name, size, size, (x, y) => pixel((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f));
    }
}

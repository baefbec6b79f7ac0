/*
 * Builds the battle's shells, casings, explosions, sparks, wreck smoke and energy cell in code,
 * and files a builder for them under a name in the template library. Register hands over closures,
 * so building waits until the library runs one; the builder then fills the empty object it is
 * given with components, children and numbers. Shells are driven by the ShellModel list, split by
 * velocity into a line bolt or a flying round, while the other effects use fixed values. State
 * shared between builds is held in Register's closures: the shell body meshes and the two energy
 * cell meshes. Burst sets up the one-shot particle systems, which its callers then adjust.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The pooled battle effects (shells, casings, explosions, sparks), the wreck smoke and the
/// networked "EnergyCell". Explosions: an orange core, grey smoke, a few sparks; missiles trail
/// smoke; tracers are thin bright streaks behind the shell.
/// </summary>
public static class EffectTemplates
{
    /// <summary>
    /// Template names, as used by Register and Names. ShellModel.Explosion holds a template name as
    /// well and defaults to "Sparks", so renaming a value here also affects the shell data that
    /// refers to it.
    /// </summary>
    public const string CasingSmall = "CasingSmall", CasingLarge = "CasingLarge";
    public const string ExplosionSmall = "ExplosionSmall", ExplosionLarge = "ExplosionLarge", Sparks = "Sparks", WreckSmoke = "WreckSmoke";
    public const string EnergyCellTemplate = "EnergyCell";
    /// <summary>
    /// Names of child objects under the effects, not of templates. Smoke serves both a shell's
    /// trail and an explosion's cloud.
    /// </summary>
    public const string Body = "Body", Tracer = "Tracer", Smoke = "Smoke", Laser = "Laser", Line = "Line";
    /// <summary>The pools the battle takes them from.</summary>
    public const string ShellsPool = "Shells", BulletsPool = "Bullets", ExplosionsPool = "Explosions";

    static readonly Color Core = ArtPalette.Hex("#FF9A3A");
    static readonly Color Hot = ArtPalette.Hex("#FFE7A8");
    static readonly Color Deep = ArtPalette.Hex("#E0602A");
    static readonly Color SmokeGrey = ArtPalette.Hex("#5E6168");
    static readonly Color Brass = ArtPalette.Hex("#C9A24E");

    /// <summary>
    /// Must list the same names that Register files: the shells' own, then the seven fixed ones. A
    /// template added to one has to be added to the other.
    /// </summary>
    public static IEnumerable<string> Names(CombatTemplateData data) =>
        data.Shells.Select(s => s.Name).Concat([CasingSmall, CasingLarge, ExplosionSmall, ExplosionLarge, Sparks, WreckSmoke, EnergyCellTemplate]);

    /// <summary>
    /// Runs from CombatTemplates.Install once the data is loaded. With an empty shell list, as
    /// after a missing weapons file, the fixed effects are still registered.
    /// </summary>
    public static void Register(TemplateLibrary templates, CombatTemplateData data)
    {
        // One body mesh per kind of shell, shared by every shell of it: a mesh made per shot would be
        // uploaded and given its far detail levels again each time.
        var bodies = new Dictionary<string, Mesh?>();
        // The loop variable is new on each pass, so every closure keeps its own shell, while all
        // of them share the one bodies dictionary.
        foreach (var shell in data.Shells) templates.Register(shell.Name, go => BuildShell(go, shell, bodies));
        templates.Register(CasingSmall, go => BuildCasing(go, 0.035f, 0.12f));
        templates.Register(CasingLarge, go => BuildCasing(go, 0.08f, 0.3f));
        templates.Register(ExplosionSmall, go => BuildExplosion(go, 1f));
        templates.Register(ExplosionLarge, go => BuildExplosion(go, 2f));
        templates.Register(Sparks, BuildSparks);
        templates.Register(WreckSmoke, BuildWreckSmoke);
        // Every mech that falls drops a cell: one frame and one core for all of them, like the shells' bodies.
        var cellFrame = new Lazy<Mesh>(BuildCellFrame);
        // Lazy puts off making the mesh until the first cell is built, then hands the same mesh to
        // later ones.
        var cellCore = new Lazy<Mesh>(() => MeshPrimitives.Cylinder(0.3f, 0.85f, 14));
        templates.Register(EnergyCellTemplate, go => BuildEnergyCell(go, cellFrame.Value, cellCore.Value));
    }

    /// <summary>
    /// Turns an empty object into one shell. The bodies dictionary is both read and filled here, so
    /// it must outlive the single build.
    /// </summary>
    static void BuildShell(GameObject go, ShellModel shell, Dictionary<string, Mesh?> bodies)
    {
        var tracerColor = CombatTemplateData.ColorOf(shell.Tracer);
        // A velocity of zero or less picks the bolt and returns early, so the explosion, smoke,
        // laser and guidance values of such a shell are not read. The model's default is 300, so a
        // bolt has to state its velocity.
        if (shell.Velocity <= 0f)
        {
            // The energy bolt: only a line, gone again on its own.
            var bolt = go.AddComponent<ShellEnergy>();
            bolt.autoDespawnTime = shell.LifeTime;
            var line = ModelKit.Child(go.Transform, Line, Vector3.Zero).AddComponent<LineRenderer>();
            line.SharedMaterial = ModelKit.Glow("EnergyBolt", tracerColor);
            line.StartWidth = shell.TracerWidth;
            line.EndWidth = shell.TracerWidth * 0.4f;
            line.UseWorldSpace = false;
            // The points are in the object's own space, so the 40 unit line follows wherever the
            // bolt is placed and turned.
            line.SetPositions([Vector3.Zero, new Vector3(0, 0, 40)]);
            bolt.lineRenderer = line;
            return;
        }
        var flight = go.AddComponent<ShellBallistic>();
        // Has to come before the smoke block below, which replaces the despawn delay set in here.
        ShellFlight(flight, shell);

        var body = ModelKit.Child(go.Transform, Body, Vector3.Zero);
        // A null mesh is stored too, so a plain tracer round is looked up once and not worked out
        // again. The key is the shell's name: two models with the same name would share the first
        // one's body.
        if (!bodies.TryGetValue(shell.Name, out var mesh))
            bodies[shell.Name] = mesh = ShellBody(shell);
        if (mesh != null)
            ModelKit.Draw(body, mesh, shell.Smoke || shell.Guided ? ModelKit.Lit("Shell", Color.White) : ModelKit.Lit("Shell", ArtPalette.Hex("#B8BEC8")));

        // The tracer trails behind the shell's origin along -z.
        var tracer = ModelKit.Child(go.Transform, Tracer, Vector3.Zero);
        flight.transformTracker = tracer.Transform;
        // Read after the body is drawn. For a round without a mesh the Draw call is skipped, so no
        // renderer has been added here to find.
        flight.meshRenderer = body.GetComponent<MeshRenderer>();
        // Set back by half its length so that the stretched unit box starts at the origin: a
        // length of 6 puts the centre at -3 and the streak from 0 to -6. The scale is held to at
        // least 0.2, so a length of 0 still leaves a short streak, centred on the origin.
        var streak = ModelKit.Child(tracer.Transform, "Streak", new Vector3(0, 0, -shell.TracerLength / 2));
        streak.Transform.LocalScale = new Vector3(shell.TracerWidth, shell.TracerWidth, MathF.Max(shell.TracerLength, 0.2f));
        ModelKit.Draw(streak, MeshPrimitives.Box(1f), ModelKit.Glow("Tracer", tracerColor));

        if (shell.Smoke)
        {
            var smoke = ModelKit.Child(go.Transform, Smoke, new Vector3(0, 0, -0.6f)).AddComponent<ParticleSystem>();
            // World space leaves the puffs where they were emitted; in local space the trail would
            // travel along with the missile.
            smoke.SimulationSpace = SimulationSpace.World;
            smoke.RateOverTime = 45f;
            smoke.StartLifetime = new MinMax(0.6f, 1.1f);
            smoke.StartSpeed = new MinMax(0.2f, 0.8f);
            smoke.StartSize = new MinMax(0.35f, 0.6f);
            smoke.ShapeRadius = 0.05f;
            smoke.StartColor = new MinMaxColor(SmokeGrey.WithAlpha(0.55f), ArtPalette.Hex("#8A8E96").WithAlpha(0.45f));
            smoke.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
            smoke.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 2.2f);
            smoke.Renderer.SharedMaterial = new Material(Shader.ParticlesAlpha, "Smoke");
            flight.particleSystemSmoke = smoke;
            flight.particleSystemSmokeOffset = smoke.Transform.LocalPosition;
            // The trail stays and thins out after the impact.
            flight.delayedParticles = [smoke];
            // Overrides the 0.15 from ShellFlight. The longest puff lives 1.1 seconds, so 1.2 lets
            // the last of them fade before the shell goes.
            flight.despawnDelay = 1.2f;
        }
        if (shell.Laser)
        {
            var laser = ModelKit.Child(go.Transform, Laser, Vector3.Zero).AddComponent<LineRenderer>();
            laser.SharedMaterial = ModelKit.Glow("TargetLaser", ArtPalette.Bad);
            laser.StartWidth = laser.EndWidth = 0.03f;
            // Both ends start at the origin, so the line has no length until its points are set
            // again.
            laser.SetPositions([Vector3.Zero, Vector3.Zero]);
            flight.lineRendererTargetLaser = laser;
        }
        var audio = go.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 4f;
        audio.MaxDistance = 80f;
        flight.audioSource = audio;
    }

    // The shell's own shape; none for a plain tracer round.
    static Mesh? ShellBody(ShellModel shell)
    {
        // The tests run in order, and the first match wins: a smoking or guided shell gets the
        // rocket shape even if it also explodes, and an exploding one gets a ball whatever its
        // tracer length.
        if (shell.Smoke || shell.Guided)
        {
            // A rocket or missile: a body, a nose and four fins.
            float r = shell.Guided ? 0.11f : 0.09f, len = shell.Guided ? 0.9f : 0.7f;
            // The cylinder's axis is y, so the 90 degree turn about x lays it along z, the way the
            // shell flies. The nose ball sits on its front end at len / 2.
            var m = new PartMesh()
                .AddColored(MeshPrimitives.Cylinder(r, len, 10), Vector3.Zero, new Vector3(90, 0, 0), ArtPalette.Hex("#C9CED6"))
                .AddColored(MeshPrimitives.Sphere(r, 10, 6), new Vector3(0, 0, len / 2), Vector3.Zero, shell.Guided ? ArtPalette.Bad : ArtPalette.Accent);
            // Two flat boxes crossed at right angles give the four fins, since each sticks out on
            // both sides of the body.
            foreach (float roll in new[] { 0f, 90f })
                m.AddColored(MeshPrimitives.Box(new Vector3(r * 4.5f, 0.02f, r * 3f)), new Vector3(0, 0, -len / 2 + r), new Vector3(0, 0, roll), ArtPalette.Gunmetal);
            return m.Build(shell.Name);
        }
        if (shell.ExplosionRadius > 0f) return MeshPrimitives.Sphere(0.16f, 10, 6);
        if (shell.TracerLength < 5f) return MeshPrimitives.Box(new Vector3(0.05f, 0.05f, 0.3f));
        return null;
    }

    /// <summary>The flight values of a shell model on its behaviour.</summary>
    static void ShellFlight(ShellBallistic flight, ShellModel shell)
    {
        // The two masks differ: flight also stops at level geometry, scenery and doors, while the
        // blast looks for hit areas, ballistic-stopping shields and props.
        flight.layerMaskDetonate = CombatLayers.ShellDetonate;
        flight.layerMaskApplyDamage = CombatLayers.ExplosionDamage;
        flight.velocity = shell.Velocity;
        flight.lifeTime = shell.LifeTime;
        flight.explosionRadius = shell.ExplosionRadius;
        flight.explosionForce = shell.ExplosionForce;
        flight.guided = shell.Guided;
        flight.alignSpeed = shell.AlignSpeed;
        flight.guideActivationDelay = shell.GuideActivationDelay;
        // Both curves come back empty when they don't apply: this one for unguided shells, the
        // next for shells without drift.
        flight.velocityMultiplier = shell.VelocityMultiplier();
        flight.upwardForce = shell.UpwardForceCurve();
        // A gentle wobble: up a little, to either side a little.
        flight.upwardForceMin = new Vector3(0, 0.2f, 0);
        flight.upwardForceMax = new Vector3(0, 1f, 0);
        flight.sideForceMin = new Vector3(-1f, 0, 0);
        flight.sideForceMax = new Vector3(1f, 0, 0);
        flight.templateExplosion = shell.Explosion;
        // An explosion radius above zero picks the blast sound, otherwise the plain impact. If the
        // chosen sound is null the array itself stays null, so it never holds a null clip.
        flight.audioClipsImpact = (shell.ExplosionRadius > 0f ? GameSounds.ShellBlast : GameSounds.ShellImpact) is { } impact ? [impact] : null;
        flight.transformTrackerOffset = 0f;
        flight.despawnDelay = 0.15f;
    }

    static void BuildCasing(GameObject go, float radius, float length)
    {
        // Debris touches level geometry, scenery, props, doors and other debris but not mechs, so
        // casings can't push or block one.
        go.Layer = CombatLayers.Debris;
        var poolable = go.AddComponent<GameEnginePoolable>();
        poolable.autoDespawnTime = 2.5f;
        poolable.autoResetRigidBody = true;
        // Only the model is turned, to lay the cylinder along z. The collider on the root is
        // therefore sized with its length on z: 0.07 by 0.07 by 0.12 for the small casing.
        var model = ModelKit.Child(go.Transform, Body, Vector3.Zero, new Vector3(90, 0, 0));
        ModelKit.Draw(model, MeshPrimitives.Cylinder(radius, length, 8), ModelKit.Lit("Casing", Brass));
        var body = go.AddComponent<RigidBody>();
        body.Mass = 0.05f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(radius * 2, radius * 2, length);
    }

    /// <summary>An orange core that flashes and fades, grey smoke that rises and spreads, and a few bright sparks.</summary>
    static void BuildExplosion(GameObject go, float size)
    {
        // Longer than the slowest smoke puff, which lives 2.6 seconds; a shorter time would cut
        // the cloud off.
        go.AddComponent<GameEnginePoolable>().autoDespawnTime = 3f;
        // Few, half-clear additive puffs: many would add up to a white blot.
        var core = Burst(go, "Core", (int)(9 * size), new MinMax(0.25f, 0.5f), new MinMax(2f * size, 5f * size), new MinMax(0.8f * size, 1.8f * size),
            new MinMaxColor(Core.WithAlpha(0.6f), Deep.WithAlpha(0.5f)), Shader.ParticlesAdditive);
        core.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.4f);
        var smoke = Burst(go, Smoke, (int)(10 * size), new MinMax(1.4f, 2.6f), new MinMax(0.6f * size, 2f * size), new MinMax(1.2f * size, 2.4f * size),
            new MinMaxColor(SmokeGrey.WithAlpha(0.7f), ArtPalette.Hex("#3E4148").WithAlpha(0.6f)), Shader.ParticlesAlpha);
        // Negative gravity makes the smoke rise.
        smoke.GravityModifier = -0.15f;
        smoke.SizeOverLifetime = AnimationCurve.Linear(0, 0.8f, 1, 2f);
        // Count and speed grow with the size, but the sparks themselves don't: the large explosion
        // throws 20 instead of 10, twice as fast and equally small.
        var sparks = Burst(go, "Sparks", (int)(10 * size), new MinMax(0.3f, 0.7f), new MinMax(6f * size, 12f * size), new MinMax(0.1f, 0.22f),
            new MinMaxColor(Hot), Shader.ParticlesAdditive);
        sparks.GravityModifier = 1f;
    }

    static void BuildSparks(GameObject go)
    {
        go.AddComponent<GameEnginePoolable>().autoDespawnTime = 1f;
        var sparks = Burst(go, "Sparks", 10, new MinMax(0.15f, 0.35f), new MinMax(3f, 8f), new MinMax(0.08f, 0.18f), new MinMaxColor(Hot, Core), Shader.ParticlesAdditive);
        sparks.GravityModifier = 0.8f;
        sparks.ShapeAngle = 60f;
    }

    /// <summary>
    /// Unlike the bursts it gets no GameEnginePoolable and so no despawn time; whatever spawns it
    /// has to end it. At 9 puffs a second living 2.5 to 4 seconds, about 22 to 36 are in the air
    /// once it has settled.
    /// </summary>
    static void BuildWreckSmoke(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = SimulationSpace.World;
        ps.RateOverTime = 9f;
        ps.StartLifetime = new MinMax(2.5f, 4f);
        ps.StartSpeed = new MinMax(0.8f, 1.6f);
        ps.StartSize = new MinMax(1f, 1.8f);
        ps.Shape = EmitterShape.Sphere;
        ps.ShapeRadius = 0.6f;
        ps.GravityModifier = -0.05f;
        ps.StartColor = new MinMaxColor(ArtPalette.Hex("#2E3036").WithAlpha(0.7f), SmokeGrey.WithAlpha(0.5f));
        ps.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 2.5f);
        ps.Renderer.SharedMaterial = new Material(Shader.ParticlesAlpha, "WreckSmoke");
    }

    /// <summary>
    /// Adds a child system that fires all its particles at once from a small sphere and fades them
    /// out. It returns the system so callers can add gravity or growth.
    /// </summary>
    static ParticleSystem Burst(GameObject parent, string name, int count, MinMax life, MinMax speed, MinMax size, MinMaxColor color, Shader shader)
    {
        var ps = ModelKit.Child(parent.Transform, name, Vector3.Zero).AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.1f;
        // With no steady rate and no looping, the burst at time zero is the only source of
        // particles.
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new Burst(0f, count));
        ps.StartLifetime = life;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.Shape = EmitterShape.Sphere;
        ps.ShapeRadius = 0.3f;
        ps.SimulationSpace = SimulationSpace.World;
        ps.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
        ps.Renderer.SharedMaterial = new Material(shader, name);
        return ps;
    }

    /// <summary>The pickup: a glowing cell turning over its place, a light above it, a trigger only hit boxes feel.</summary>
    static void BuildEnergyCell(GameObject go, Mesh frame, Mesh coreMesh)
    {
        // This layer touches HitArea alone, so a mech's solid body passes through without setting
        // off the trigger.
        go.Layer = CombatLayers.EnergyCell;
        // Room-owned once its mech has dropped it; whoever collects it asks for it to remove it.
        go.AddComponent<NetworkView>().Ownership = OwnershipTransfer.Request;
        var cell = go.AddComponent<EnergyCell>();
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // Centred one unit up, the sphere reaches from 0.4 below the cell's origin to 2.4 above
        // it.
        trigger.Radius = 1.4f;
        trigger.Center = new Vector3(0, 1f, 0);

        var model = ModelKit.Child(go.Transform, "Cell", new Vector3(0, 1f, 0), new Vector3(0, 0, 20));
        ModelKit.Draw(model, frame, ModelKit.Lit("CellFrame", Color.White));
        // A child of the tilted model, so it turns with the frame; the glow and light hang from
        // the root and stay still.
        var core = ModelKit.Child(model.Transform, "Core", Vector3.Zero);
        ModelKit.Draw(core, coreMesh, ModelKit.Unlit("CellCore", ArtPalette.Energy));
        model.AddComponent<RotateOverTime>().speed = 0.25f;

        var glow = ModelKit.Child(go.Transform, "Glow", new Vector3(0, 1f, 0)).AddComponent<Billboard>();
        glow.Texture = Texture2D.SoftDot;
        glow.Size = new Vector2(2.6f);
        glow.Color = ArtPalette.Energy.WithAlpha(0.5f);
        glow.SharedMaterial = ModelKit.Glow("CellGlow", Color.White);

        var light = ModelKit.Child(go.Transform, "Light", new Vector3(0, 0.6f, 0)).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = ArtPalette.Energy;
        light.Range = 6f;
        cell.light = light;
        // Finds the view added at the top of this method, so that step has to stay ahead of this
        // one.
        cell.networkView = go.GetComponent<NetworkView>();

        var audio = go.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
    }

    /// <summary>
    /// The sizes fit the core, 0.3 in radius and 0.85 high. The struts' inner faces at 0.32 just
    /// clear it, and the discs' inner faces at 0.41 cover its ends at 0.425. Changing one size
    /// means checking the others.
    /// </summary>
    static Mesh BuildCellFrame() => new PartMesh()
        .AddColored(MeshPrimitives.Cylinder(0.42f, 0.18f, 14), new Vector3(0, 0.5f, 0), Vector3.Zero, ArtPalette.Gunmetal)
        .AddColored(MeshPrimitives.Cylinder(0.42f, 0.18f, 14), new Vector3(0, -0.5f, 0), Vector3.Zero, ArtPalette.Gunmetal)
        .AddColored(MeshPrimitives.Box(new Vector3(0.08f, 1f, 0.08f)), new Vector3(0.36f, 0, 0), Vector3.Zero, ArtPalette.Accent)
        .AddColored(MeshPrimitives.Box(new Vector3(0.08f, 1f, 0.08f)), new Vector3(-0.36f, 0, 0), Vector3.Zero, ArtPalette.Accent)
        .Build("CellFrame");
}

using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Navigation;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// What a mech template is made of, for the code that drives it: the parts the actor turns, aims
/// and throws off, and the values of its type. Pure data; the template's own objects carry the
/// engine components (body, colliders, agent, animator, network view).
/// </summary>
public sealed class MechRig : Component
{
    public const int MountPositions = 6;

    public MechFrame? frame;
    /// <summary>The type's display name (the catalog's).</summary>
    public string mechName = "";
    /// <summary>The turret that carries the weapons; turned to the aim apart from the legs.</summary>
    public Transform? transformUpper;
    /// <summary>The first-person camera point in the cockpit.</summary>
    public Transform? transformViewPoint;
    /// <summary>What weapons, guards and the lock marker aim at.</summary>
    public Transform? transformAimLockTarget;
    /// <summary>The hit box on the hit-area layer, a direct child of the mech.</summary>
    public Collider? hitCollider;
    /// <summary>The solid body on the mech layer; off once the mech is a wreck.</summary>
    public Collider? tankCollider;
    /// <summary>Where thrown-off parts are moved to.</summary>
    public Transform? explodeRoot;
    /// <summary>The sockets by mount position (ShoulderLeft 0 .. Back 5); empty where the type has none.</summary>
    public Transform?[] mountPoints = new Transform?[MountPositions];
    /// <summary>Their size classes ("Light", "Medium", "Heavy") at the same index.</summary>
    public string?[] mountPointTypes = new string?[MountPositions];
    /// <summary>Pieces that fly off at destruction: collider off and body kinematic until then.</summary>
    public GameObject[] wreckParts = Array.Empty<GameObject>();
    /// <summary>The team-colour shoulder bands; the mech tints them with its team.</summary>
    public MeshRenderer[] teamBands = Array.Empty<MeshRenderer>();
    public NavAgent? agent;
    public Animator? animator;
    /// <summary>Animator playback speed per unit of walking speed, so the feet plant.</summary>
    public float animationSpeedFactor = 1f;
    /// <summary>Offsets of the destruction explosion and smoke from the body.</summary>
    public System.Numerics.Vector3 offsetExplosion = new(0, 3.5f, 0), offsetSmoke = new(0, 2.5f, 0);
    public string templateExplosion = EffectTemplates.ExplosionLarge;
    public string templateSmoke = EffectTemplates.WreckSmoke;

    /// <summary>How near a bot stops to what it engages, and to a beacon it heads for (metres).</summary>
    public GameEngineMinMaxRange aiStoppingDistanceEngaging = new(14f, 28f), aiStoppingDistanceBeacon = new(0.5f, 3f);
    /// <summary>The type's special ability: "Jump" (light), "Speed" (medium and heavy), with its charges.</summary>
    public string specialAbility = "None";
    public int specialAbilityCount;
    public float specialAbilityReloadTime;
    /// <summary>The jump's push (an acceleration for one physics step) and the lighter pull while airborne.</summary>
    public System.Numerics.Vector3 specialAbilityJumpForce, specialAbilityJumpConstantForce = new(0, -5, 0);
    /// <summary>Top speed added while boosting.</summary>
    public float specialAbilitySpeedBoostIncrease;

    /// <summary>The mount names in position order; a socket object is "MountPoint" + the name.</summary>
    public static readonly string[] MountNames = ["ShoulderLeft", "ShoulderRight", "CockpitLeft", "CockpitRight", "Top", "Back"];
}

/// <summary>What a weapon template is made of: its muzzles in firing order, casing ports, effects and range curve.</summary>
public sealed class WeaponRig : Component
{
    public WeaponModel? model;
    /// <summary>The fire points in turn; each holds its muzzle flash (hidden) and, for cannons, a casing port.</summary>
    public Transform[] firePoints = Array.Empty<Transform>();
    public GameObject?[] muzzles = Array.Empty<GameObject?>();
    public Transform?[] casingPorts = Array.Empty<Transform?>();
    /// <summary>Damage factor over the flight distance in metres.</summary>
    public AnimationCurve damageFactorOverDistance = new();
    public string? shellTemplate;
    public string? casingTemplate;
    /// <summary>The beam of an energy weapon, hidden until it fires.</summary>
    public LineRenderer? beam;
    /// <summary>The translucent shield body of a shield weapon, with its collider and material.</summary>
    public GameObject? shieldBody;
}

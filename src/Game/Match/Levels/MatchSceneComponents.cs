using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

// The battle scene's match objects with the values every level sets on them. The match code that
// runs them (clock, game modes, beacons) takes these classes over and keeps their fields; the battle
// camera is Combat's CameraManager.

/// <summary>The match controller of a battle, on the scene object "GameManager".</summary>
public sealed class GameManager : Component
{
    public const string ObjectName = "GameManager";

    public GameModeManager? gameModeManager;
    public CameraManager? cameraManager;
    public Color colorTeamBlue = ArtPalette.TeamBlue, colorTeamRed = ArtPalette.TeamRed;
    public AudioListener? audioListener;
    public Color colorWeaponStatusReloading = ArtPalette.Bad, colorWeaponStatusLow = ArtPalette.Accent, colorWeaponStatus = ArtPalette.Good;
    public GameRoomTime? gameRoomTime;
    public BeaconManager? beaconManager;
    public int maxPlayersPerTeam = 4;
    public float overallFireRange = 300f;
    /// <summary>What makes a spawn point occupied.</summary>
    public int spawnMask;
    /// <summary>The energy-cell layer the bots search.</summary>
    public int layerMaskEnergy;
}

/// <summary>The shared match clock beside the controller.</summary>
public sealed class GameRoomTime : Component
{
    public int roomTime = 90;
}

/// <summary>The game-mode rules beside the controller.</summary>
public sealed class GameModeManager : Component
{
    public GameManager? gameManager;
}

/// <summary>The beacons' owner and the two team health pools.</summary>
public sealed class BeaconManager : Component
{
    public float healthPointsRed = 1000f, healthPointsBlue = 1000f, healthPoinsMaximum = 1000f;
    public float healthReductionPerBeaconPerSecond = 10f;
    public Color beaconColorFlash = ArtPalette.Neutral;
}

/// <summary>One capture point: its index gives its letter; its capsule's radius is the capture radius.</summary>
public sealed class Beacon : Component
{
    public int beaconIndex;
    public float balancePointsPerSecond = 10f;
    public Material? materialNone, materialRed, materialBlue;
    public AudioSource? audioSource;
    public MeshRenderer[] meshRendererBeams = Array.Empty<MeshRenderer>();
    public TextLabel? labelInlay;
}

/// <summary>Marks a spawn point; spawn points are found by their names, "SpawnPoint1" to "SpawnPoint8".</summary>
public sealed class SpawnPoint : Component
{
}

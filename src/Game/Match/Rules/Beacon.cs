using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// A capture point. Its balance runs from -100 (Blue) to 100 (Red); a team takes it at the full
/// balance and loses it when the balance crosses to the other side. The master moves the balance by
/// the mechs inside; the other clients follow its state stream.
/// </summary>
public sealed class Beacon : Component, INetworkObserver
{
    public const float FullBalance = 100f;

    /// <summary>0 to 4: the letter A to E and the HUD gauge of the same index.</summary>
    public int beaconIndex;
    public BeaconHUD? beaconHUD;
    public float balancePointsPerSecond = 10f;
    /// <summary>Positive leans to Red, negative to Blue.</summary>
    public float balance;
    /// <summary>The living mechs of each team inside at the last tick (master only).</summary>
    public int insideRed, insideBlue;
    public Material? materialNone, materialRed, materialBlue;
    public AudioSource? audioSource;
    public AudioClip? audioClipCapture;
    public MeshRenderer[] meshRendererBeams = Array.Empty<MeshRenderer>();
    public TeamManager.Team teamOwning = TeamManager.Team.None;
    public TextLabel? labelInlay;
    /// <summary>The manager it registers with at its start.</summary>
    public BeaconManager? beaconManager;
    CapsuleCollider? capsuleCollider;
    MeshRenderer? meshRenderer;

    public float radius => capsuleCollider?.Radius ?? 0f;
    GameManager? Match => beaconManager?.gameManager;

    protected override void OnStart()
    {
        capsuleCollider = GetComponent<CapsuleCollider>();
        meshRenderer = GetComponent<MeshRenderer>();
        SetMaterial(materialNone);
        beaconManager?.AddBeacon(this);
        if (labelInlay != null && beaconIndex is >= 0 and <= 4) labelInlay.Text = ((char)('A' + beaconIndex)).ToString();
    }

    /// <summary>One master tick: the mechs inside move the balance; counts the owner.</summary>
    public void UpdateBeacon(float elapsedTime, ref int owningRed, ref int owningBlue) =>
        UpdateBeacon(elapsedTime, Match?.allMechs ?? Enumerable.Empty<Mech>(), ref owningRed, ref owningBlue);

    /// <summary>The tick over the given mechs (the match's registry).</summary>
    public void UpdateBeacon(float elapsedTime, IEnumerable<Mech> mechs, ref int owningRed, ref int owningBlue)
    {
        counting = mechs;
        insideRed = insideBlue = 0;
        foreach (var mech in Inside())
        {
            if (mech.team == TeamManager.Team.Red) insideRed++;
            else if (mech.team == TeamManager.Team.Blue) insideBlue++;
        }
        balance += insideRed * balancePointsPerSecond * elapsedTime - insideBlue * balancePointsPerSecond * elapsedTime;
        UpdateBalance();
        counting = null;
        if (teamOwning == TeamManager.Team.Red) owningRed++;
        else if (teamOwning == TeamManager.Team.Blue) owningBlue++;
    }

    IEnumerable<Mech>? counting;

    /// <summary>The living mechs within the capture radius; a wreck neither takes nor holds a beacon.</summary>
    IEnumerable<Mech> Inside()
    {
        var at = Transform.Position;
        float r = radius;
        foreach (var mech in counting ?? Match?.allMechs ?? Enumerable.Empty<Mech>())
            if (mech.IsAlive() && !mech.isDamaged && Vector3.Distance(mech.Transform.Position, at) < r) yield return mech;
    }

    public void UpdateBalance()
    {
        var modes = Match?.gameModeManager;
        if (balance >= FullBalance)
        {
            balance = FullBalance;
            if (teamOwning != TeamManager.Team.Red) Capture(TeamManager.Team.Red, modes?.GetVisualTeam(TeamManager.Team.Red) == TeamManager.Team.Red ? materialRed : materialBlue);
        }
        else if (balance <= -FullBalance)
        {
            balance = -FullBalance;
            if (teamOwning != TeamManager.Team.Blue) Capture(TeamManager.Team.Blue, modes?.GetVisualTeam(TeamManager.Team.Blue) == TeamManager.Team.Blue ? materialBlue : materialRed);
        }
        else if ((teamOwning == TeamManager.Team.Blue && balance >= 0) || (teamOwning == TeamManager.Team.Red && balance <= 0))
        {
            teamOwning = TeamManager.Team.None;
            SetMaterial(materialNone);
        }
        beaconHUD?.UpdateBeacon();
    }

    void Capture(TeamManager.Team team, Material? material)
    {
        AccountBeaconCapturing(team);
        teamOwning = team;
        SetMaterial(material);
        if (GameObject.ActiveInHierarchy && audioSource != null) audioSource.PlayOneShot(audioClipCapture ?? audioSource.Clip);
    }

    /// <summary>A capture from neutral: a beacon point to every mech of the team inside, and to its participant.</summary>
    public void AccountBeaconCapturing(TeamManager.Team team)
    {
        if (teamOwning != TeamManager.Team.None) return;
        foreach (var mech in Inside())
        {
            if (mech.team != team) continue;
            mech.stats.beaconPoints += 1;
            if (mech.playerInstance != null) mech.playerInstance.stats.beaconPoints += 1;
        }
    }

    void SetMaterial(Material? material)
    {
        if (material == null) return;
        if (meshRenderer != null) meshRenderer.SharedMaterial = material;
        foreach (var beam in meshRendererBeams)
            if (beam.IsAlive()) beam.SharedMaterial = material;
    }

    public void OnSerializeView(NetworkStream stream, NetworkCallInfo info)
    {
        if (stream.IsWriting)
        {
            BeaconSyncState.WriteBalance(stream, balance);
            return;
        }
        if (!BeaconSyncState.TryReadBalance(stream, out float read)) return;
        balance = read;
        UpdateBalance();
    }
}

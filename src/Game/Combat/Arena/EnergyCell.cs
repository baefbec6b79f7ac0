using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The pickup a destroyed mech leaves: networked and lit from above. Only the client that owns the
/// touching mech collects it; that client takes the cell over and removes it everywhere.
/// </summary>
public sealed class EnergyCell : Component, ITriggerListener
{
    public Light? light;
    public NetworkView? networkView;
    /// <summary>Already taken on this client.</summary>
    public bool destroyed;
    public AudioClip? clipCollect;


    protected override void OnCreate() => clipCollect ??= GameSounds.EnergyCellCollect;

    protected override void OnUpdate()
    {
        if (light.IsAlive()) light!.Transform.Position = Transform.Position + Vector3.UnitY * 0.6f;
    }

    public void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (destroyed || other.GameObject.Layer != CombatLayers.HitArea) return;
        var mech = other.Transform.Parent?.GameObject.GetComponent<Mech>();
        if (!mech.IsAlive() || mech!.networkView?.IsMine != true || mech.isDamaged) return;
        mech.TakeEnergyCell(this);
        destroyed = true;
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>Taken: the collector's client takes the cell over and removes it on every client.</summary>
    public void Remove()
    {
        destroyed = true;
        var view = networkView;
        if (view?.Client == null)
        {
            Destroy(GameObject);
            return;
        }
        if (view.IsMine)
        {
            view.Client.Destroy(GameObject);
            return;
        }
        view.OwnerChanged += (v, _) =>
        {
            if (v.IsMine && v.IsAlive()) v.Client?.Destroy(v.GameObject);
        };
        view.RequestOwnership();
    }
}

/// <summary>Marks a bot's object and keeps its own counters; nothing else in the game reads it.</summary>
public sealed class Bot : Component
{
    public Stats stats = new();

    protected override void OnCreate() => stats = new Stats();
}

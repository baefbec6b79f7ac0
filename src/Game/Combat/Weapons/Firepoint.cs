using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>A weapon's muzzle: where its shells leave, with a brief flash and an optional casing port.</summary>
public class Firepoint : Component
{
    public const float MuzzleTime = 0.05f;

    public Transform? transformMuzzle;
    public Transform? transformBulletThrowOut;

    /// <summary>Shows the flash; a quick next shot keeps it on for another <see cref="MuzzleTime"/>.</summary>
    public void ShowMuzzle()
    {
        if (transformMuzzle == null) return;
        transformMuzzle.GameObject.SetActive(true);
        CancelInvoke(nameof(StopMuzzle));
        Invoke(nameof(StopMuzzle), MuzzleTime);
    }

    public virtual void StopMuzzle() => HideMuzzle();

    public void HideMuzzle()
    {
        if (transformMuzzle != null) transformMuzzle.GameObject.SetActive(false);
    }
}

using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests;

public sealed class HubTests : IDisposable
{
    readonly HangarGame g = new();

    public void Dispose() => g.Dispose();

    static bool Shown(Component? c) => c != null && c.IsAlive() && c.GameObject.ActiveInHierarchy;
    static bool Shown(GameObject? go) => go != null && go.IsAlive() && go.ActiveInHierarchy;

    [Fact]
    public void Play_opens_the_hub_on_the_bay_row_with_the_starting_mech_in_the_first_bay()
    {
        var hub = g.OpenHub();
        Assert.True(Shown(hub.menuHangerScene));
        Assert.False(Shown(hub.menuGetMechScene));
        Assert.True(Shown(hub.buttonStart));
        Assert.False(Shown(hub.buttonToHanger));
        Assert.False(Shown(hub.buttonInventory));
        var bay = (HangerSlot)hub.menuHangerScene!.hangerNodes[0];
        Assert.Same(bay, hub.menuHangerScene.hangerSlotSelected);
        Assert.True(bay.mechHanger.IsAlive());
    }
}

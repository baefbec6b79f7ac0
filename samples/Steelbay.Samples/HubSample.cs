using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>
/// The hub over the 3D hangar with the hangar sample's mechs, no backend behind it: "hub" shows the
/// bay row, "hub upgrade", "hub paint", "hub weapon" and "hub store" open a panel or the warehouse.
/// </summary>
static class HubSample
{
    public static void Build(Scene scene)
    {
        Runtime.Current.Quality.SetLevel(2);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        new GameObject(TeachManager.SceneObjectName).AddComponent<TeachManager>();
        var canvas = Ui.Canvas("Menus");
        canvas.Add(Ui.Picture("Background", MenuStyle.Background).Stretch());
        var hub = MenuHangerLayout.Build(canvas);
        new GameObject("HubSampleStart").AddComponent<Start>().hub = hub;
    }

    sealed class Start : Component
    {
        public MenuHanger? hub;
        int frames;

        protected override void OnStart()
        {
            HangarSample.Fill();
            TeachManager.Instance!.currentStep = TeachManager.Step.Done;
            GameEngineMenuManager.menuManager?.ShowMenu(hub, true, -1f);
        }

        // The panel asked for opens once the hub has laid out its bays.
        protected override void OnUpdate()
        {
            if (++frames != 10 || hub == null) return;
            var mech = Hanger.Instance!.slots[0].mechConfiguration!;
            string what = Program.Arguments.FirstOrDefault(a => a is "upgrade" or "paint" or "weapon" or "store") ?? "";
            switch (what)
            {
                case "upgrade":
                    hub.OnMechSelected();
                    break;
                case "paint":
                    hub.OnPaintMech(mech);
                    break;
                case "weapon":
                    var bay = hub.menuHangerScene!.hangerSlotSelected!;
                    var marker = bay.mechHanger!.GetMountPointForPosition(MountPoint.MountPointPosition.ShoulderLeft)!.indicator!;
                    hub.OnMountPointSelected(bay.mechHanger.mechSlot is HangerSlot s ? s.slot.mechConfiguration! : mech, marker);
                    hub.panelWeaponOverview!.OnChangeWeaponClicked();
                    break;
                case "store":
                    hub.OnStoreClicked();
                    break;
            }
        }
    }
}

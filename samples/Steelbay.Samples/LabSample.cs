using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>
/// "lab [ITEM]": the mech lab over an empty hangar with the catalogue's mechs and weapons for sale,
/// on the item named (a mech or weapon id; the first mech for sale by default). The tabs, the arrows
/// and a horizontal drag over the model browse.
/// </summary>
static class LabSample
{
    public static void Build(Scene scene)
    {
        Runtime.Current.Quality.SetLevel(2);
        SampleKit.Sun(new Vector3(40, -35, 0), 1.1f);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        var manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        var canvas = Ui.Canvas("Menus");
        var lab = MenuPreviewLayout.Build(canvas, new Vector3(0, -200, 0));
        var opener = new GameObject("LabOpener").AddComponent<LabOpener>();
        opener.lab = lab;
        opener.manager = manager;
    }
}

sealed class LabOpener : Component
{
    public MenuPreview? lab;
    public MenuManager? manager;

    protected override void OnStart()
    {
        // The registry is awake now: the catalogue and the title data's items for sale, as a login brings them.
        HangarSample.Fill();
        if (lab == null || manager == null) return;
        string? item = Program.Arguments.FirstOrDefault();
        var hanger = Hanger.Instance!;
        if (item != null && hanger.weaponsPurchase.Find(w => w.weaponItemID == item) is { } weapon)
        {
            lab.weaponConfiguration = weapon;
            lab.showMech = false;
            lab.showWeapon = true;
        }
        else
        {
            if (item != null && hanger.mechsPurchase.Find(m => m.MechItemID == item) is { } mech) lab.mechConfiguration = mech;
            lab.showMech = true;
            lab.showWeapon = false;
        }
        manager.ShowMenu(lab);
    }
}

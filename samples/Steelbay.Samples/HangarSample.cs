using System.Numerics;
using System.Text.Json;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Samples;

/// <summary>
/// The 3D hangar with a few owned mechs: three armed mechs in the bays (the middle one with an
/// upgrade in delivery, its countdown running), the next slot for sale. Drag to scroll the bays,
/// tap a bay to select it, tap a marker to enlarge it. A stand-in for the hub routes the pointer.
/// </summary>
static class HangarSample
{
    public static void Build(Scene scene)
    {
        Runtime.Current.Quality.SetLevel(2);
        HangarScene.Build(scene);
        new GameObject("SampleHub").AddComponent<SampleHub>();
    }

    /// <summary>What the backend would hand over at a login: the title data, the inventory and the record.</summary>
    public static void Fill()
    {
        _ = GameProfile.Instance;
        var hanger = Hanger.Instance!;
        // The catalog's names and upgrade tables, as a login merges them.
        var content = Path.Combine(AppContext.BaseDirectory, "Content", "Backend");
        using (var catalog = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Catalog.json"))))
            foreach (var item in catalog.RootElement.GetProperty("Items").EnumerateArray())
            {
                string id = item.GetProperty("ItemId").GetString()!;
                Items.Instance!.GetItemDefinitionByID(id)?.OnCatalogItemReceived(new CatalogItem
                {
                    ItemId = id,
                    DisplayName = item.GetProperty("DisplayName").GetString(),
                    Description = item.TryGetProperty("Description", out var about) ? about.GetString() : null,
                    CustomData = item.TryGetProperty("CustomData", out var data) ? data.GetRawText() : null,
                });
            }
        var title = File.ReadAllText(Path.Combine(content, "TitleData.json"));
        hanger.OnTitleDataReceived(CloudScriptValues.Read<PlayerAccountTitleData>(title, "TitleData"));

        string due = GameClock.UtcNow.AddMinutes(95).AddSeconds(20).ToString("o");
        Grant("m1", "mech_sprinter", "Level=1;PaintIndex=1");
        Grant("m2", "mech_warden", "Level=2;Time=" + due);
        Grant("m3", "mech_titan", "Level=0");
        Grant("m4", "mech_wasp", "");
        string[] weapons = ["w1:wpn_autocannon_l", "w2:wpn_rocket_pod_l", "w3:wpn_railgun_m", "w4:wpn_homing_m", "w5:wpn_laser_l",
            "w6:wpn_beam_h", "w7:wpn_homing_h", "w8:wpn_shield_m", "w9:wpn_laser_l"];
        foreach (var w in weapons) Grant(w.Split(':')[0], w.Split(':')[1], w.StartsWith("w3", StringComparison.Ordinal) ? "Level=1;Time=" + due : "");
        hanger.OnUserDataReceived(null, new Dictionary<string, UserDataRecord>
        {
            ["Hanger"] = new UserDataRecord
            {
                Value = """
                {"Slots":[{"IsPurchased":true,"ItemInstanceID":"m1"},{"IsPurchased":true,"ItemInstanceID":"m2"},{"IsPurchased":true,"ItemInstanceID":"m3"},{"IsPurchased":false,"ItemInstanceID":""}],
                 "Mechs":[{"ItemInstanceID":"m1","Weapons":[{"WeaponInstanceID":"w1","Mountpoint":"ShoulderLeft"},{"WeaponInstanceID":"w2","Mountpoint":"ShoulderRight"}]},
                          {"ItemInstanceID":"m2","Weapons":[{"WeaponInstanceID":"w3","Mountpoint":"ShoulderLeft"},{"WeaponInstanceID":"w4","Mountpoint":"ShoulderRight"},{"WeaponInstanceID":"w5","Mountpoint":"CockpitLeft"}]},
                          {"ItemInstanceID":"m3","Weapons":[{"WeaponInstanceID":"w6","Mountpoint":"ShoulderLeft"},{"WeaponInstanceID":"w7","Mountpoint":"ShoulderRight"},{"WeaponInstanceID":"w8","Mountpoint":"Back"}]},
                          {"ItemInstanceID":"m4"}],
                 "Weapons":[{"WeaponInstanceID":"w9"}]}
                """,
            },
        });
    }

    static void Grant(string instance, string item, string data)
    {
        var custom = data.Length == 0 ? new Dictionary<string, string>()
            : data.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Items.Instance!.GetItemDefinitionByID(item)?.AddInstance(new ItemInstance { ItemInstanceId = instance, ItemId = item, CustomData = custom });
    }
}

/// <summary>What the hub will do for the bays here: lay them out, pick the middle one, pass the pointer on.</summary>
sealed class SampleHub : Component, IHangerSceneHub
{
    MenuHangerScene? row;

    protected override void OnStart()
    {
        // The scene's objects are awake now, the item registry among them.
        HangarSample.Fill();
        row = GameObject.Find(HangarScene.BayRowName)?.GetComponent<MenuHangerScene>();
        if (row == null) return;
        row.menuHanger = this;
        var slots = Hanger.Instance!.slots;
        for (int i = 0; i < slots.Length; i++) row.SetSlot(slots[i], i, false);
        row.ShowPanels();
        // "hangar 4" looks at the fourth bay.
        int bay = Program.Arguments.Select(a => int.TryParse(a, out int n) ? n : 0).FirstOrDefault(n => n > 0);
        row.SelectHangerSlot(bay > 0 ? bay - 1 : 1);
        var cam = row.camera!.Transform;
        cam.Position = new Vector3(row.cameraTargetPosition, cam.Position.Y, cam.Position.Z);

        // A full-screen backdrop under every other control takes the pointer for the scene.
        var canvas = Ui.Canvas("HangarInput", -10);
        canvas.Add(Ui.Panel("Backdrop").Stretch().With<UiBackdrop>(b => b.SceneCamera = row.camera));
        canvas.GameObject.Transform.Find("Backdrop")!.GameObject.AddComponent<Forward>().hub = this;
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
    }

    public void OnDrag(PointerEvent e) => row?.OnDrag(e);
    public void OnPointerUp(PointerEvent e) => row?.OnPointerUp(e);
    public void OnClick(PointerEvent e)
    {
        if (e.Dragging || row == null) return;
        if (!row.OnClick(e)) Log.Info("SampleHub: a tap on empty space");
    }

    public void OnHangerSlotSelected() => Log.Info("SampleHub: bay " + (row?.hangerNodes.IndexOf(row.hangerSlotSelected!) + 1) + " selected");
    public void OnMechInStoreSelected(MechGetNode node) { }
    public void OnMountPointSelected(MechConfiguration mech, MountPointIndicator indicator) =>
        Log.Info("SampleHub: mount point " + indicator.mountPointPosition + " of " + mech.mechDefinition?.itemName);
    public void OnMechSelected() => Log.Info("SampleHub: mech marker");
    public void OnGetSlotClicked(int slotIndex) => Log.Info("SampleHub: buy slot " + (slotIndex + 1));
    public void OnBuyMechClicked(int slotIndex) => Log.Info("SampleHub: buy a mech for slot " + (slotIndex + 1));
    public void OnMechPanelClicked(int slotIndex) => Log.Info("SampleHub: mech panel of slot " + (slotIndex + 1));
    public bool isUpgradeMechPanelActive => false;

    /// <summary>The backdrop's events go to the hub.</summary>
    sealed class Forward : Component, IUiDrag, IUiPointerUp, IUiClick
    {
        public SampleHub? hub;
        public void OnDrag(PointerEvent e) => hub?.OnDrag(e);
        public void OnPointerUp(PointerEvent e) => hub?.OnPointerUp(e);
        public void OnClick(PointerEvent e) => hub?.OnClick(e);
    }
}

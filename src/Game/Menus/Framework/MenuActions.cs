namespace Steelbay.Game;

/// <summary>What the screens of the hub do alike: the click sound and the way back to the hub.</summary>
static class MenuActions
{
    public static void Click() => GameEngineAudio.Instance?.Click(false);

    /// <summary>Shows the hub; until the scene has one, goes back the way the screen came, never to no menu at all.</summary>
    public static void ShowHub(Menu from, Menu? hub)
    {
        var manager = from.menuManager;
        if (manager == null) return;
        if (hub != null) manager.ShowMenu(hub, true, -1f);
        else manager.BackMenu();
    }
}

using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>Paints every live screen element of the loaded scenes in hierarchy order.</summary>
public static class UiPass
{
    public static void Paint(Runtime runtime, IPainter painter)
    {
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) Paint(root, painter);
    }

    static void Paint(GameObject go, IPainter painter)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.Components)
        {
            if (c is not UiElement e || !e.IsActiveAndEnabled) continue;
            try { e.Paint(painter); }
            catch (Exception ex) { Diagnostics.Log.Error(e.GetType().Name + ": painting failed: " + ex.Message); }
        }
        foreach (var child in go.Transform.Children) Paint(child.GameObject, painter);
    }
}

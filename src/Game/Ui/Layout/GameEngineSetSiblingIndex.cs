using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>Moves its object to a fixed place among its siblings when it is created (from the end when asked: 0 = last).</summary>
public sealed class GameEngineSetSiblingIndex : Component
{
    public int index;
    public bool fromEnd;

    protected override void OnCreate()
    {
        var parent = Transform.Parent;
        int count = parent?.ChildCount ?? GameObject.Scene?.RootObjects.Count ?? 1;
        Transform.SetSiblingIndex(fromEnd ? count - index - 1 : index);
    }
}

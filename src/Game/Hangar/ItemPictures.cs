using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

public static class ItemPictures
{
    /// <summary>The item's own model rendered once into a picture, cached by item id and paint;
    /// null where it cannot be rendered (no window, unknown id).</summary>
    public static Sprite? Get(string itemId, int paintIndex = 0)
    {
        // Filled by the picture cache.
        return null;
    }
}

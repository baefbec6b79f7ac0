using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The menu scene's backdrop and its blur colours: scene data that no behaviour reads.</summary>
public class Background : Component
{
    public UiPicture? background;
    public UiPicture?[] backgroundInlays = Array.Empty<UiPicture?>();
    public float blurTransitionSpeed = 1f;
    public float normalTransitionSpeed = 1f;
    public Color colorNormal = Color.White;
    public Color colorBlurred = Color.White;
}

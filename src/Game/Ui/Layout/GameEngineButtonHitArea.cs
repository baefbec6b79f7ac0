using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A graphic that draws nothing but still catches the pointer: a larger hit area for a button.</summary>
public sealed class GameEngineButtonHitArea : UiGraphic
{
    protected override void Paint(UiPaint paint) { }
}

using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Foundation;

/// <summary>How a world shape takes on an interface sprite: its colour and outline shape.</summary>
public static class SpriteLook
{
    public static void Apply(ShapeRenderer? drawer, UiSprite? sprite)
    {
        if (drawer == null || sprite == null || sprite.Layers.Count == 0) return;
        var layer = sprite.Layers[sprite.Layers.Count - 1];
        drawer.Color = layer.Color;
        drawer.Shape = layer.Shape switch
        {
            UiShape.RoundedRect => ShapeKind.RoundedRect,
            UiShape.Circle or UiShape.Ring => ShapeKind.Circle,
            _ => drawer.Shape,
        };
    }
}

using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>Scrolls the pattern of its own renderer (conveyors, lava, barriers); other renderers keep theirs.</summary>
public class TextureTiling : Component
{
    /// <summary>Pattern repeats per second.</summary>
    public float speed;
    /// <summary>Designer hint only.</summary>
    public Vector2 direction = Vector2.UnitX;
    float x;
    IPatterned? rendererTarget;

    protected override void Start() => rendererTarget = GetComponent<IPatterned>();

    protected override void Update()
    {
        if (rendererTarget == null) return;
        x += speed * Runtime.Time.FrameDelta;
        // the offset is in whole repeats: dropping them changes nothing seen and keeps the float precise
        x -= MathF.Floor(x);
        rendererTarget.TextureOffset = new Vector2(x, 0f);
    }
}

using System.Numerics;

namespace Inkblade.Engine;

public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,
    /// <summary>Passes go forth and back.</summary>
    Yoyo,
    /// <summary>Each pass continues from where the last one ended.</summary>
    Incremental,
}

/// <summary>Anything with one colour that tweens can fade or recolour.</summary>
public interface IColorHolder
{
    Color Color { get; set; }
}

/// <summary>
/// A property of a target that a tween drives, read and written as up to four floats (a float in X, a vector in X and Y,
/// a colour in X..W as R, G, B, A). The built-in ones are shared instances, so a tween on them allocates nothing.
/// </summary>
public abstract class TweenProperty
{
    public abstract Vector4 Get(object target);
    public abstract void Set(object target, Vector4 value);

    public static readonly TweenProperty Position = new PositionProp();
    public static readonly TweenProperty LocalPosition = new LocalPositionProp();
    public static readonly TweenProperty LocalPositionX = new LocalPositionXProp();
    public static readonly TweenProperty LocalPositionY = new LocalPositionYProp();
    public static readonly TweenProperty LocalScale = new LocalScaleProp();
    /// <summary>Local rotation in degrees; not wrapped, so 0 to 360 is one full turn.</summary>
    public static readonly TweenProperty LocalRotation = new LocalRotationProp();
    /// <summary>The colour of an <see cref="IColorHolder"/>.</summary>
    public static readonly TweenProperty Color = new ColorProp();
    /// <summary>Only the alpha of an <see cref="IColorHolder"/>; the other channels stay free for other tweens.</summary>
    public static readonly TweenProperty Alpha = new AlphaProp();
    /// <summary>The tint of a <see cref="WorldRenderer"/>.</summary>
    public static readonly TweenProperty Tint = new TintProp();
    public static readonly TweenProperty OrthographicSize = new OrthoSizeProp();
    public static readonly TweenProperty CameraOffset = new CameraOffsetProp();

    internal static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    internal static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);
    internal static Vector2 ToV2(Vector4 v) => new(v.X, v.Y);
    internal static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    sealed class PositionProp : TweenProperty
    {
        public override Vector4 Get(object t) => V(((Transform)t).Position);
        public override void Set(object t, Vector4 v) => ((Transform)t).Position = ToV2(v);
    }

    sealed class LocalPositionProp : TweenProperty
    {
        public override Vector4 Get(object t) => V(((Transform)t).LocalPosition);
        public override void Set(object t, Vector4 v) => ((Transform)t).LocalPosition = ToV2(v);
    }

    sealed class LocalPositionXProp : TweenProperty
    {
        public override Vector4 Get(object t) => new(((Transform)t).LocalPosition.X, 0, 0, 0);
        public override void Set(object t, Vector4 v)
        {
            var tr = (Transform)t;
            tr.LocalPosition = tr.LocalPosition with { X = v.X };
        }
    }

    sealed class LocalPositionYProp : TweenProperty
    {
        public override Vector4 Get(object t) => new(((Transform)t).LocalPosition.Y, 0, 0, 0);
        public override void Set(object t, Vector4 v)
        {
            var tr = (Transform)t;
            tr.LocalPosition = tr.LocalPosition with { Y = v.X };
        }
    }

    sealed class LocalScaleProp : TweenProperty
    {
        public override Vector4 Get(object t) => V(((Transform)t).LocalScale);
        public override void Set(object t, Vector4 v) => ((Transform)t).LocalScale = ToV2(v);
    }

    sealed class LocalRotationProp : TweenProperty
    {
        public override Vector4 Get(object t) => new(((Transform)t).LocalRotation, 0, 0, 0);
        public override void Set(object t, Vector4 v) => ((Transform)t).LocalRotation = v.X;
    }

    sealed class ColorProp : TweenProperty
    {
        public override Vector4 Get(object t) => V(((IColorHolder)t).Color);
        public override void Set(object t, Vector4 v) => ((IColorHolder)t).Color = ToColor(v);
    }

    sealed class AlphaProp : TweenProperty
    {
        public override Vector4 Get(object t) => new(((IColorHolder)t).Color.A, 0, 0, 0);
        public override void Set(object t, Vector4 v)
        {
            var h = (IColorHolder)t;
            h.Color = h.Color with { A = v.X };
        }
    }

    sealed class TintProp : TweenProperty
    {
        public override Vector4 Get(object t) => V(((WorldRenderer)t).Tint);
        public override void Set(object t, Vector4 v) => ((WorldRenderer)t).Tint = ToColor(v);
    }

    sealed class OrthoSizeProp : TweenProperty
    {
        public override Vector4 Get(object t) => new(((Camera2D)t).OrthographicSize, 0, 0, 0);
        public override void Set(object t, Vector4 v) => ((Camera2D)t).OrthographicSize = v.X;
    }

    sealed class CameraOffsetProp : TweenProperty
    {
        public override Vector4 Get(object t) => V(((Camera2D)t).Offset);
        public override void Set(object t, Vector4 v) => ((Camera2D)t).Offset = ToV2(v);
    }
}

/// <summary>Properties read and written through delegates kept on the tween itself (the tween is the target).</summary>
internal sealed class DelegateProperty : TweenProperty
{
    public static readonly DelegateProperty Float = new(0), Vector = new(1), Colour = new(2), Count = new(3);
    readonly int _kind;
    DelegateProperty(int kind) { _kind = kind; }

    public override Vector4 Get(object target)
    {
        var c = (TweenCore)target;
        return _kind switch
        {
            0 => new Vector4(c.FloatGet != null ? c.FloatGet() : c.Start.X, 0, 0, 0),
            1 => c.VectorGet != null ? V(c.VectorGet()) : c.Start,
            2 => c.ColorGet != null ? V(c.ColorGet()) : c.Start,
            _ => c.Start,
        };
    }

    public override void Set(object target, Vector4 v)
    {
        var c = (TweenCore)target;
        switch (_kind)
        {
            case 0: c.FloatSet?.Invoke(v.X); break;
            case 1: c.VectorSet?.Invoke(ToV2(v)); break;
            case 2: c.ColorSet?.Invoke(ToColor(v)); break;
            default:
                // count-ups report whole numbers, and only when the shown number changes
                int n = (int)MathF.Round(v.X);
                if (n != c.LastCount || !c.CountShown)
                {
                    c.LastCount = n;
                    c.CountShown = true;
                    c.CountSet?.Invoke(n);
                }
                break;
        }
    }
}

using Inkblade.Engine;

namespace Inkblade.Game.Platform;

/// <summary>The screen in pixels and the part of it no notch or rounded corner covers.</summary>
public interface IScreenArea
{
    int Width { get; }
    int Height { get; }
    /// <summary>Pixels from the lower-left corner, y up.</summary>
    Rect SafeArea { get; }
}

/// <summary>The screen the layout helpers adapt to, per runtime, wired at start-up.</summary>
public static class ScreenArea
{
    sealed class State { public IScreenArea? area; }

    public static IScreenArea Current
    {
        get => Runtime.Current.Local<State>().area ?? throw new InvalidOperationException("no screen area wired at start-up");
        set => Runtime.Current.Local<State>().area = value;
    }

    /// <summary>The desktop window (or the headless screen): no notch or rounded corner, so all of it is safe.</summary>
    public sealed class WholeScreen : IScreenArea
    {
        public static readonly WholeScreen Instance = new();
        public int Width => Runtime.Current.Renderer.Width;
        public int Height => Runtime.Current.Renderer.Height;
        public Rect SafeArea => new(0, 0, Width, Height);
    }
}

using Inkblade.Engine;

/// <summary>The screen in pixels and the part of it no notch or rounded corner covers.</summary>
public interface IScreenArea
{
    int Width { get; }
    int Height { get; }
    /// <summary>Pixels from the lower-left corner, y up.</summary>
    Rect SafeArea { get; }
}

/// <summary>The screen the layout helpers adapt to, per runtime; the desktop window is safe everywhere.</summary>
public static class ScreenArea
{
    sealed class State { public IScreenArea? area; }

    public static IScreenArea Current
    {
        get => Runtime.Current.Local<State>().area ?? WholeScreen.Instance;
        set => Runtime.Current.Local<State>().area = value;
    }

    sealed class WholeScreen : IScreenArea
    {
        public static readonly WholeScreen Instance = new();
        public int Width => Runtime.Current.Renderer.Width;
        public int Height => Runtime.Current.Renderer.Height;
        public Rect SafeArea => new(0, 0, Width, Height);
    }
}

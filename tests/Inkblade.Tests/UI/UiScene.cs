using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.UI;

/// <summary>A headless host with one 1280x720 canvas at scale 1, so canvas units are screen pixels.</summary>
internal sealed class UiScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public UiScene(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        Canvas = UiFactory.CreateCanvas(Host.Runtime, "Canvas");
    }

    public UiSystem Ui => Host.Runtime.GetSystem<UiSystem>();
    public Transform Root => Canvas.Transform;

    public NullRenderer Screen => (NullRenderer)Host.Runtime.Renderer;

    /// <summary>A button centred on screen point (x, y) (y down), w by h pixels, counting its clicks.</summary>
    public (Button button, Func<int> clicks) Button(Transform parent, string name, float x, float y, float w = 200, float h = 80)
    {
        var b = UiFactory.CreateButton(parent, name, name, Color.Gray);
        // centre anchor at (640, 360): canvas y goes up
        b.RectTransform.Place(UiFactory.Center, new Vector2(x - 640, 360 - y), new Vector2(w, h), UiFactory.Center);
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return (b, () => n);
    }

    public void Frame(int n = 1) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}

using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Foundation;

/// <summary>
/// A value bar drawn in the world above a fighter: its value is the horizontal scale of the bar, with team colours,
/// life pips and the same trailing shrink bar as <see cref="FillBar"/>.
/// </summary>
public class SpriteBar : Component
{
    public Transform? fillbar;
    public Transform? shrinkBar;
    /// <summary>0: the own team's look, 1: the other teams'.</summary>
    public List<UiSprite> listColor = new();
    public GameObject?[] lifeObjs = Array.Empty<GameObject?>();
    public float shrinkTime;
    public float shrinkTimer;

    public void UpdateBar(float normalizeAmount)
    {
        if (!(normalizeAmount > 0f)) normalizeAmount = 0f;
        GameObject.SetActive(true);
        if (fillbar != null) fillbar.LocalScale = new Vector2(normalizeAmount, fillbar.LocalScale.Y);
        shrinkTimer = shrinkTime;
    }

    public void SetupColor(bool isMyteam)
    {
        int index = isMyteam ? 0 : 1;
        if (index >= listColor.Count) return;
        var look = listColor[index];
        SpriteLook.Apply(fillbar?.GameObject.GetComponentInChildren<ShapeRenderer>(true), look);
        SpriteLook.Apply(shrinkBar?.GameObject.GetComponentInChildren<ShapeRenderer>(true), look);
    }

    public void UpdateLife(int lifeCount)
    {
        for (int i = 0; i < lifeObjs.Length; i++) lifeObjs[i]?.SetActive(i < lifeCount);
    }

    public void Setup()
    {
        if (fillbar != null) fillbar.LocalScale = new Vector2(0f, 1f);
        if (shrinkBar != null) shrinkBar.LocalScale = new Vector2(0f, 1f);
    }

    public void Deactive() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (shrinkBar == null || fillbar == null) return;
        var s = shrinkBar.LocalScale;
        if (TrailingShrink.Follow(ref shrinkTimer, Runtime.Time.FrameDelta, s.X, fillbar.LocalScale.X, out var x) && x != s.X)
            shrinkBar.LocalScale = new Vector2(x, s.Y);
    }
}

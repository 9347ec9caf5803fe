using System.Globalization;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Foundation;

/// <summary>
/// An interface bar whose value jumps at once while a shrink bar behind it catches up after a pause, so a loss
/// shows as a trailing band.
/// </summary>
public class FillBar : Component
{
    public Image? fillbar;
    public Image? shrinkBar;
    /// <summary>Seconds the shrink bar waits before it follows.</summary>
    public float shrinkTime;
    public float shrinkTimer;
    public Label? lifeCountTxt;

    public void InitializeBar(bool doAnimation)
    {
        shrinkTimer = 0f;
        if (doAnimation)
        {
            GameObject.SetActive(true);
            FillFromEmpty(fillbar);
            FillFromEmpty(shrinkBar);
            return;
        }
        if (fillbar != null) fillbar.FillAmount = 1f;
        if (shrinkBar != null) shrinkBar.FillAmount = 1f;
    }

    public void UpdateFillBar(float normalizeAmount)
    {
        if (fillbar != null) fillbar.FillAmount = normalizeAmount;
        shrinkTimer = shrinkTime;
    }

    public void Setup()
    {
        if (fillbar != null) fillbar.FillAmount = 0f;
        if (shrinkBar != null) shrinkBar.FillAmount = 0f;
    }

    public void UpdateLife(int life)
    {
        if (lifeCountTxt != null) lifeCountTxt.Text = life.ToString(CultureInfo.InvariantCulture);
    }

    public void Deactive() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (shrinkBar == null || fillbar == null) return;
        if (TrailingShrink.Follow(ref shrinkTimer, Runtime.Time.FrameDelta, shrinkBar.FillAmount, fillbar.FillAmount, out var next))
            shrinkBar.FillAmount = next;
    }

    static void FillFromEmpty(Image? bar)
    {
        if (bar == null) return;
        bar.FillAmount = 0f;
        Tween.To(() => bar.FillAmount, v => bar.FillAmount = v, 1f, 1f).SetTarget(bar);
    }
}

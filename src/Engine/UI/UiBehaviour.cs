namespace Inkblade.Engine.UI;

/// <summary>
/// Base of the interface components. It makes sure the object has a <see cref="RectTransform"/> and tells the
/// layout around it when it comes and goes. Subclasses that override Awake, OnEnable or OnDisable call the base.
/// </summary>
public abstract class UiBehaviour : Component
{
    RectTransform? _rect;

    public RectTransform RectTransform => _rect != null && !_rect.IsDestroyed ? _rect : (_rect = RectTransform.Ensure(GameObject));

    protected override void Awake() => _rect = RectTransform.Ensure(GameObject);

    protected override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnDisable()
    {
        var rt = RectTransformIfAlive;
        if (rt != null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>The rectangle without adding one (while the object is being torn down it may already be gone).</summary>
    internal RectTransform? RectTransformIfAlive => _rect is { IsDestroyed: false } ? _rect : GameObject.GetComponent<RectTransform>();

    /// <summary>The interface system of this object's runtime (made on first use).</summary>
    protected UiSystem Ui => Runtime.GetSystem<UiSystem>();
}

using dedezo.sdk;
using Inkblade.Engine;

namespace GamePlugins;

/// <summary>
/// The SDK layer's popup manager: popups made on first use from its templates, shown as a stack with one shared
/// backdrop under the top popup; hidden ones are cached or destroyed.
/// </summary>
public class PopupManager : StackedManager<PopupManager, BasePopup>
{
    public const string ResourcePath = "Popup/PopupManager";

    /// <summary>The popup camera: off except while a popup asks to be drawn through it.</summary>
    public GameObject? camera;
    public GameObject? transparent;
    public bool usingDefaultTransparent = true;
    public Stack<BasePopup> popupStacks = new();
    public List<BasePopup> cachePopup = new();
    /// <summary>Size the popup camera takes from the main camera at creation.</summary>
    public float cameraOrthographicSize;
    /// <summary>The camera the popups' canvas draws through; none while the popup camera is off.</summary>
    public GameObject? canvasCamera;

    Transform? _transparentTransform;

    /// <summary>The current manager, made from its template when there is none.</summary>
    public static PopupManager? Instance => FirstInstance.GetOrMake(ref Recorded, Runtime.Current, static rt =>
    {
        StackedTemplates.EnsureRegistered(rt);
        return LoadResource<PopupManager>(ResourcePath);
    });

    protected override Stack<BasePopup> Entries => popupStacks;

    protected override void Awake()
    {
        base.Awake();
        _transparentTransform = transparent?.Transform;
        if (camera != null)
        {
            camera.SetActive(false);
            cameraOrthographicSize = Camera2D.Main?.OrthographicSize ?? cameraOrthographicSize;
        }
        GameObject.DontDestroyOnLoad();
    }

    public static void ActiveCamera()
    {
        var m = Instance;
        if (m == null) return;
        m.camera?.SetActive(true);
        m.canvasCamera = m.camera;
    }

    public static void DisableCamera()
    {
        var m = Instance;
        if (m == null) return;
        m.camera?.SetActive(false);
        m.canvasCamera = null;
    }

    /// <summary>Puts the backdrop just under a popup that shows, or moves it down as one hides.</summary>
    public void ChangeTransparentOrder(Transform topPopupTransform, bool active)
    {
        var t = _transparentTransform ?? transparent?.Transform;
        if (t == null || t.GameObject.IsDestroyed) return;
        if (active)
        {
            t.SetSiblingIndex(BackdropIndexUnder(t, topPopupTransform));
            t.GameObject.SetActive(usingDefaultTransparent);
        }
        else
        {
            // under the next popup that stays open; cached popups in between must not keep it up on its own
            var next = NextShownBelow(topPopupTransform);
            if (next == null) t.GameObject.SetActive(false);
            else t.SetSiblingIndex(BackdropIndexUnder(t, next.Transform));
        }
    }

    BasePopup? NextShownBelow(Transform hiding)
    {
        BasePopup? best = null;
        foreach (var p in popupStacks)
        {
            if (p.IsDestroyed || !p.isShowed || p.Transform == hiding) continue;
            if (best == null || p.Transform.GetSiblingIndex() > best.Transform.GetSiblingIndex()) best = p;
        }
        return best;
    }

    /// <summary>The index that lands the backdrop right under <paramref name="popup"/> (the backdrop leaves its place first).</summary>
    static int BackdropIndexUnder(Transform backdrop, Transform popup)
    {
        int p = popup.GetSiblingIndex();
        return backdrop.GetSiblingIndex() < p ? p - 1 : p;
    }

    /// <summary>Hides the top popup; whether the stack still holds one afterwards (a hiding one counts).</summary>
    public bool SequenceHidePopup(Action? cb)
    {
        if (popupStacks.Count == 0) transparent?.SetActive(false);
        else popupStacks.Peek().Hide(cb, false);
        return popupStacks.Count > 0;
    }

    /// <summary>The first child of the popups' parent that carries a T (cached popups included).</summary>
    public T? CheckExistPopup<T>() where T : class
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i).GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A new copy of the first template that is a T, as the last child of the popups' parent.</summary>
    public T? CheckInstancePopupPrebab<T>() where T : BasePopup => CreateEntry<T>();

    public static T? CreateNewInstance<T>() where T : BasePopup => Instance?.CheckInstancePopupPrebab<T>();
}

/// <summary>
/// Base of every stacked popup: show and hide clips, the shared backdrop, its place among the popups, and cache
/// or destroy once hidden. The steps are delayed calls by name, on game time.
/// </summary>
public class BasePopup : StackedEntry<BasePopup>
{
    public ClipPlayer? animation;
    public bool isShowed;

    protected override ClipPlayer? Clips => animation;
    protected override string Kind => "popup";
    protected override List<BasePopup>? ManagerCache => PopupManager.CheckInstance?.cachePopup;

    protected override void Awake()
    {
        isShowed = false;
        animation = GetComponent<ClipPlayer>();
        mSortOrder = Transform.GetSiblingIndex();
        refStacks = PopupManager.Instance?.popupStacks;
        AddClips();
    }

    Stack<BasePopup> Stack => refStacks ??= PopupManager.Instance?.popupStacks ?? new Stack<BasePopup>();

    public void Show(Action? showCompletedCallback, Action? hideCompletedCallback, bool overlay, bool isRenderCamera)
    {
        Log.Info("dodar: popup Show " + Name);
        var stack = Stack;
        var screens = ScreenManager.CheckInstance;
        if (screens != null && stack.Count == 0 && screens.currentScreen is { IsDestroyed: false } current) current.onDisableControl();
        if (isRenderCamera) PopupManager.ActiveCamera();
        else PopupManager.DisableCamera();

        if (isShowed)
        {
            Reshow();
            if (stack.Count >= 2 && stack.Peek().mSortOrder != mSortOrder)
            {
                MoveElementToTopStack(stack, mSortOrder);
                // the backdrop was placed before the move: it belongs under the popup now on top
                PopupManager.Instance?.ChangeTransparentOrder(Transform, true);
            }
            return;
        }

        this.showCompletedCallback = showCompletedCallback;
        this.hideCompletedCallback = hideCompletedCallback;
        isShowed = true;
        float waitTime = 0f;
        if (!overlay && stack.Count > 0) ForceHideAllCurrent(ref waitTime);
        if (!stack.Contains(this))
        {
            checkListCache();
            stack.Push(this);
        }
        SortAboveTop(stack);
        if (waitTime != 0f) Invoke(nameof(AnimateShow), waitTime);
        else AnimateShow();
    }

    public void Hide(Action? hideCompletedCallback, bool isRenderCamera)
    {
        Log.Info("dodar: popup hide " + Name);
        this.hideCompletedCallback = hideCompletedCallback;
        if (isRenderCamera) PopupManager.ActiveCamera();
        else PopupManager.DisableCamera();
        if (!isShowed) return;
        isShowed = false;
        AnimateHide();
    }

    /// <summary>For a close button.</summary>
    public virtual void OnCloseClick() => Hide(null, false);

    public virtual void OnShowFinish()
    {
        Log.Info("dodar: popup OnShowFinish " + Name);
        showCompletedCallback?.Invoke();
    }

    public void Reshow()
    {
        Log.Info("dodar: popup Reshow " + Name);
        if (animation != null && showAnimationClip != null)
        {
            animation.Play(showAnimationClip.Name);
            // the first show's finish is still pending: one finish per clip that plays out
            CancelInvoke(nameof(OnShowFinish));
            Invoke(nameof(OnShowFinish), GetAnimationClipDuration(showAnimationClip));
        }
        PopupManager.Instance?.ChangeTransparentOrder(Transform, true);
    }

    public void AnimateShow()
    {
        Log.Info("dodar: popup AnimateShow " + Name);
        GameObject.SetActive(true);
        if (animation != null && showAnimationClip != null)
        {
            Invoke(nameof(OnShowFinish), GetAnimationClipDuration(showAnimationClip) + 0.1f);
            animation.Play(showAnimationClip.Name);
        }
        else OnShowFinish();
        PopupManager.Instance?.ChangeTransparentOrder(Transform, true);
    }

    public void AnimateHide()
    {
        Log.Info("dodar: popup AnimateHide " + Name);
        PopupManager.Instance?.ChangeTransparentOrder(Transform, false);
        if (animation != null && hideAnimationClip != null)
        {
            animation.Play(hideAnimationClip.Name);
            // delayed calls never run at time scale 0
            if (Runtime.Time.TimeScale != 0f)
            {
                Invoke(nameof(Destroy), GetAnimationClipDuration(hideAnimationClip));
                return;
            }
        }
        Destroy();
    }

    /// <summary>The end of every hide: off the stack, then cached or destroyed.</summary>
    public void Destroy()
    {
        Log.Info("dodar: popup Destroy " + Name);
        var stack = Stack;
        StackOrder.Remove(stack, this);
        var manager = PopupManager.CheckInstance;
        CacheOrDestroy(manager?.cachePopup);
        hideCompletedCallback?.Invoke();
        manager?.ResetOrder();
        var screens = ScreenManager.CheckInstance;
        if (stack.Count == 0 && screens?.currentScreen is { IsDestroyed: false } current) current.onEnableControl();
    }

    /// <summary>Hides every popup on the stack, adding their hide clips' lengths to <paramref name="waitTime"/>.</summary>
    public void ForceHideAllCurrent(ref float waitTime)
    {
        Log.Info("dodar: popup ForceHideAllCurrent " + Name);
        var stack = Stack;
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            waitTime += p.GetAnimationClipDuration(p.hideAnimationClip);
            p.Hide(null, false);
        }
    }

}

/// <summary>One reusable popup per type: a cached one is found again, otherwise a new copy is made.</summary>
public abstract class SingletonPopup<T> : BasePopup where T : SingletonPopup<T>
{
    sealed class Slot { public T? instance; }

    static ref T? Recorded => ref Runtime.Current.Local<Slot>().instance;

    public static T? Instance => FirstInstance.GetOrMake(ref Recorded, Runtime.Current,
        static _ => PopupManager.Instance is { } m ? m.CheckExistPopup<T>() ?? m.CheckInstancePopupPrebab<T>() : null);

    /// <summary>The cached instance or one already under the manager; never makes one.</summary>
    public static T? CheckInstance => FirstInstance.GetOrMake(ref Recorded, Runtime.Current,
        static _ => PopupManager.CheckInstance?.CheckExistPopup<T>());
}

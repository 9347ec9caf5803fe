using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace GamePlugins;

/// <summary>
/// The SDK layer's popup manager: popups made on first use from its templates, shown as a stack with one shared
/// backdrop under the top popup; hidden ones are cached or destroyed.
/// </summary>
public class PopupManager : Component
{
    public const string ResourcePath = "Popup/PopupManager";

    sealed class Slot { public PopupManager? instance; }

    static Slot S => Runtime.Current.Local<Slot>();

    /// <summary>The popup camera: off except while a popup asks to be drawn through it.</summary>
    public GameObject? camera;
    public Canvas? canvas;
    public Transform parent = null!;
    public GameObject? transparent;
    public bool usingDefaultTransparent = true;
    public List<TemplateRef> prefabs = new();
    public Stack<BasePopup> popupStacks = new();
    public List<BasePopup> cachePopup = new();
    public int defaultSortingOrder;
    /// <summary>Size the popup camera takes from the main camera at creation.</summary>
    public float cameraOrthographicSize;
    /// <summary>The camera the popups' canvas draws through; none while the popup camera is off.</summary>
    public GameObject? canvasCamera;

    Transform? _transparentTransform;

    /// <summary>The current manager, made from its template when there is none.</summary>
    public static PopupManager? Instance
    {
        get
        {
            var s = S;
            if (s.instance != null && !s.instance.IsDestroyed) return s.instance;
            StackedTemplates.EnsureRegistered(Runtime.Current);
            s.instance = LoadResource<PopupManager>(ResourcePath);
            return s.instance;
        }
    }

    /// <summary>The current manager or none; never makes one.</summary>
    public static PopupManager? CheckInstance => S.instance is { IsDestroyed: false } m ? m : null;

    protected override void Awake()
    {
        S.instance = this;
        _transparentTransform = transparent?.Transform;
        defaultSortingOrder = SortingOrder;
        if (camera != null)
        {
            camera.SetActive(false);
            cameraOrthographicSize = Camera2D.Main?.OrthographicSize ?? cameraOrthographicSize;
        }
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        var s = Runtime.Local<Slot>();
        if (s.instance == this) s.instance = null;
    }

    /// <summary>The popups' canvas sort order.</summary>
    public int SortingOrder
    {
        get => canvas?.SortOrder ?? 0;
        set { if (canvas != null) canvas.SortOrder = value; }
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

    public bool CheckStack(Type type) => popupStacks.Count > 0 && popupStacks.Peek().GetType() == type;

    public void SetSortingOrder(int order) => SortingOrder = order;

    public void ResetOrder() => SortingOrder = defaultSortingOrder;

    public bool IsOfType<T>(object? value) => value is T;

    public bool Contains<T>()
    {
        for (int i = 0; i < prefabs.Count; i++)
            if (prefabs[i].Is<T>()) return true;
        return false;
    }

    /// <summary>The first child of <see cref="parent"/> that carries a T (cached popups included).</summary>
    public T? CheckExistPopup<T>() where T : class
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i).GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A new copy of the first template that is a T, as the last child of <see cref="parent"/>.</summary>
    public T? CheckInstancePopupPrebab<T>() where T : BasePopup
    {
        var popup = StackOrder.CreateFirst<T>(prefabs, parent);
        if (popup != null) popup.mSortOrder = popup.Transform.GetSiblingIndex();
        return popup;
    }

    public static T? CreateNewInstance<T>() where T : BasePopup => Instance?.CheckInstancePopupPrebab<T>();

    /// <summary>Makes a copy of the resource template named "[" + name + "]", kept for the whole run.</summary>
    public static T? LoadResource<T>(string name) where T : Component
    {
        var go = Runtime.Current.Templates.Instantiate(name);
        if (go == null) return null;
        go.Name = "[" + name + "]";
        go.DontDestroyOnLoad();
        go.SetActive(true);
        var c = go.GetComponent<T>();
        if (c == null) Log.Error("template '" + name + "' carries no " + typeof(T).Name);
        return c;
    }
}

/// <summary>
/// Base of every stacked popup: show and hide clips, the shared backdrop, its place among the popups, and cache
/// or destroy once hidden. The steps are delayed calls by name, on game time.
/// </summary>
public class BasePopup : Component
{
    public ClipPlayer? animation;
    public UiClip? showAnimationClip;
    public UiClip? hideAnimationClip;
    public bool isCache;
    public bool isShowed;
    public int mSortOrder;
    public Stack<BasePopup>? refStacks;
    public Action? showCompletedCallback;
    public Action? hideCompletedCallback;

    protected override void Awake()
    {
        isShowed = false;
        animation = GetComponent<ClipPlayer>();
        mSortOrder = Transform.GetSiblingIndex();
        refStacks = PopupManager.Instance?.popupStacks;
        if (animation != null && showAnimationClip != null && hideAnimationClip != null)
        {
            animation.AddClip(showAnimationClip);
            animation.AddClip(hideAnimationClip);
        }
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
        if (stack.Count > 0)
        {
            int o = stack.Peek().mSortOrder;
            if (o != -2) ChangeSortOrder(o + 1);
        }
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
        if (isCache)
        {
            GameObject.SetActive(false);
            if (manager != null)
            {
                if (manager.cachePopup.Contains(this)) Log.Info("dodar: popup Destroy " + Name + ", cache follow err");
                else manager.cachePopup.Add(this);
            }
        }
        else if (GameObject.ActiveSelf) GameObject.DestroyImmediate(GameObject);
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

    /// <summary>Lifts the popup whose order is <paramref name="order"/> to the top; the others close ranks under it.</summary>
    public void MoveElementToTopStack(Stack<BasePopup> stack, int order)
    {
        Log.Info("dodar: popup MoveElementToTopStack " + Name + ", order=" + order);
        StackOrder.MoveToTop(stack, order, static p => p.mSortOrder, static (p, o) => p.ChangeSortOrder(o));
    }

    public void ChangeSortOrder(int newSortOrder)
    {
        if (newSortOrder == -1) return;
        Transform.SetSiblingIndex(newSortOrder);
        mSortOrder = newSortOrder;
    }

    public int SortOrder() => mSortOrder;

    public void checkListCache() => PopupManager.CheckInstance?.cachePopup.Remove(this);

    /// <summary>Length of the clip of that name in the clip player; 0 without either.</summary>
    public float GetAnimationClipDuration(UiClip? clip) =>
        animation != null && clip != null ? animation.GetClipLength(clip.Name) : 0f;
}

/// <summary>One reusable popup per type: a cached one is found again, otherwise a new copy is made.</summary>
public abstract class SingletonPopup<T> : BasePopup where T : SingletonPopup<T>
{
    sealed class Slot { public T? instance; }

    static Slot S => Runtime.Current.Local<Slot>();

    public static T? Instance
    {
        get
        {
            var s = S;
            if (s.instance != null && !s.instance.IsDestroyed) return s.instance;
            var m = PopupManager.Instance;
            if (m == null) return null;
            s.instance = m.CheckExistPopup<T>() ?? m.CheckInstancePopupPrebab<T>();
            return s.instance;
        }
    }

    /// <summary>The cached instance or one already under the manager; never makes one.</summary>
    public static T? CheckInstance
    {
        get
        {
            var s = S;
            if (s.instance != null && !s.instance.IsDestroyed) return s.instance;
            var found = PopupManager.CheckInstance?.CheckExistPopup<T>();
            if (found != null) s.instance = found;
            return found;
        }
    }
}

/// <summary>What both stacks share: making an entry from its template, taking one out, moving one to the top.</summary>
static class StackOrder
{
    /// <summary>A new copy of the first template that is a T, as the last child of <paramref name="parent"/>.</summary>
    public static T? CreateFirst<T>(List<TemplateRef> prefabs, Transform parent) where T : Component
    {
        for (int i = 0; i < prefabs.Count; i++)
        {
            if (!prefabs[i].Is<T>()) continue;
            return prefabs[i].Create<T>(parent);
        }
        return null;
    }

    public static void Remove<T>(Stack<T> stack, T item) where T : class
    {
        if (!stack.Contains(item)) return;
        var above = new Stack<T>();
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (ReferenceEquals(p, item)) break;
            above.Push(p);
        }
        while (above.Count > 0) stack.Push(above.Pop());
    }

    public static void MoveToTop<T>(Stack<T> stack, int order, Func<T, int> getOrder, Action<T, int> setOrder) where T : class
    {
        T? moved = null;
        var others = new Stack<T>();
        int index = -1;
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (getOrder(p) == order)
            {
                // with two entries of this order only the lower one is kept
                moved = p;
                continue;
            }
            others.Push(p);
            index = getOrder(p);
        }
        while (others.Count > 0)
        {
            var p = others.Pop();
            if (index != -1) setOrder(p, index);
            stack.Push(p);
            index++;
        }
        if (moved != null)
        {
            if (index != -1) setOrder(moved, index);
            stack.Push(moved);
        }
    }
}

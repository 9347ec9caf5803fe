using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace GamePlugins;

public enum ScreenStatus { Foreground = 0, Background = 1, Destroy = 2 }

/// <summary>Thrown at a screen's first frame when a derived screen skipped the base's creation or enable step.</summary>
public sealed class ScreenFlowException : InvalidOperationException
{
    public ScreenFlowException(string screen)
        : base("Screen flow is incorrect on '" + screen + "': check that the overrides of Awake and OnEnable call the base") { }
}

/// <summary>
/// The SDK layer's screen manager: screens made on first use from its templates and kept as a stack; showing one
/// sends the current one to the background, finishing one brings back the screen below.
/// </summary>
public class ScreenManager : Component
{
    public const string ResourcePath = "Prefabs/ScreenManager";

    sealed class Slot { public ScreenManager? instance; }

    static Slot S => Runtime.Current.Local<Slot>();

    public Canvas? canvas;
    public Transform parent = null!;
    public BaseScreen? currentScreen;
    public List<TemplateRef> prefabs = new();
    public Stack<BaseScreen> screenStacks = new();
    public List<BaseScreen> cacheScreen = new();
    /// <summary>Screens that were under <see cref="parent"/> when the manager was made; each is handed out once.</summary>
    public List<BaseScreen> ExistScreen = new();
    public int defaultSortingOrder;

    public static ScreenManager? Instance
    {
        get
        {
            var s = S;
            if (s.instance != null && !s.instance.IsDestroyed) return s.instance;
            StackedTemplates.EnsureRegistered(Runtime.Current);
            s.instance = PopupManager.LoadResource<ScreenManager>(ResourcePath);
            return s.instance;
        }
    }

    public static ScreenManager? CheckInstance => S.instance is { IsDestroyed: false } m ? m : null;

    /// <summary>The screens' canvas sort order.</summary>
    public int SortingOrder
    {
        get => canvas?.SortOrder ?? 0;
        set { if (canvas != null) canvas.SortOrder = value; }
    }

    protected override void Awake()
    {
        S.instance = this;
        defaultSortingOrder = SortingOrder;
        ExistScreen.Clear();
        // at most one of the template's screens starts active: the first active one
        int firstActive = -1;
        bool laterActive = false;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            var screen = child.GetComponent<BaseScreen>();
            if (screen != null) ExistScreen.Add(screen);
            // the manager wakes before its children: their own flags say which start active
            if (!child.ActiveSelf) continue;
            if (firstActive < 0) firstActive = i;
            else laterActive = true;
        }
        if (laterActive)
            for (int i = firstActive + 1; i < parent.ChildCount; i++) parent.GetChild(i).GameObject.SetActive(false);
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        var s = Runtime.Local<Slot>();
        if (s.instance == this) s.instance = null;
    }

    /// <summary>A popup opened over the screens: the current screen's controls stop.</summary>
    public void showPopup()
    {
        if (currentScreen is { IsDestroyed: false } c) c.onDisableControl();
    }

    public void hidePopup()
    {
        if (currentScreen is { IsDestroyed: false } c) c.onEnableControl();
    }

    public bool CheckStack(Type type) => screenStacks.Count > 0 && screenStacks.Peek().GetType() == type;

    public void SetSortingOrder(int order) => SortingOrder = order;

    public void ResetOrder() => SortingOrder = defaultSortingOrder;

    public bool IsOfType<T>(object? value) => value is T;

    public bool Contains<T>()
    {
        for (int i = 0; i < prefabs.Count; i++)
            if (prefabs[i].Is<T>()) return true;
        return false;
    }

    /// <summary>The first listed screen that is a T, else the first cached one; taken out of its list.</summary>
    public T? CheckExistScreen<T>() where T : BaseScreen
    {
        for (int i = 0; i < ExistScreen.Count; i++)
        {
            if (ExistScreen[i] is T t && !t.IsDestroyed)
            {
                ExistScreen.RemoveAt(i);
                return t;
            }
        }
        for (int i = 0; i < cacheScreen.Count; i++)
        {
            if (cacheScreen[i] is T t && !t.IsDestroyed)
            {
                cacheScreen.RemoveAt(i);
                return t;
            }
        }
        return null;
    }

    public T? CheckInstanceScreenPrebab<T>() where T : BaseScreen
    {
        var screen = StackOrder.CreateFirst<T>(prefabs, parent);
        if (screen != null) screen.mSortOrder = screen.Transform.GetSiblingIndex();
        return screen;
    }

    public static T? CreateNewInstance<T>() where T : BaseScreen => Instance?.CheckInstanceScreenPrebab<T>();

    public static T? LoadResource<T>(string name) where T : Component => PopupManager.LoadResource<T>(name);
}

/// <summary>
/// Base of every stacked screen: foreground, background or finished, with show and hide clips and hooks that
/// switch its controls. A flow check catches derived screens that skip the base's creation or enable step.
/// </summary>
public class BaseScreen : Component
{
    public ClipPlayer? screenanimation;
    public UiClip? showAnimationClip;
    public UiClip? hideAnimationClip;
    public bool isCache;
    public ScreenStatus screenStatus;
    public bool isCallShow;
    public bool isAniShow;
    public bool isAniHide;
    public int mSortOrder;
    public Transform? mTransform;
    public Stack<BaseScreen>? refStacks;
    public Action? showCompletedCallback;
    public Action? hideCompletedCallback;
    public int flagCheckFollow;

    protected override void Awake()
    {
        flagCheckFollow++;
        initScreen();
    }

    protected override void OnEnable() => flagCheckFollow++;

    protected override void Start()
    {
        flagCheckFollow++;
        checkFlowScreen();
        refStacks = ScreenManager.Instance?.screenStacks;
        if (!isCallShow) Show(false, null, null);
    }

    protected override void OnDisable() { }

    public virtual void onEnableControl() => Log.Info("dodar: Screen onEnableControl of " + Name);

    public virtual void onDisableControl() => Log.Info("dodar: Screen onDisableControl of " + Name);

    Stack<BaseScreen> Stack => refStacks ??= ScreenManager.Instance?.screenStacks ?? new Stack<BaseScreen>();

    public void initScreen()
    {
        if (mTransform != null && refStacks != null) return;
        screenanimation = GetComponent<ClipPlayer>();
        mTransform = Transform;
        mSortOrder = Transform.GetSiblingIndex();
        var m = ScreenManager.CheckInstance;
        if (m != null) refStacks = m.screenStacks;
        if (screenanimation != null && showAnimationClip != null && hideAnimationClip != null)
        {
            screenanimation.AddClip(showAnimationClip);
            screenanimation.AddClip(hideAnimationClip);
        }
    }

    public void checkFlowScreen()
    {
        if (flagCheckFollow <= 2) throw new ScreenFlowException(Name);
    }

    public void Show(bool isAni, Action? showCompletedCallback, Action? hideCompletedCallback)
    {
        Log.Info("dodar: Screen show " + Name);
        initScreen();
        var stack = Stack;
        isCallShow = true;
        isAniShow = isAni || isAniHide;
        GameObject.SetActive(true);
        screenStatus = ScreenStatus.Foreground;
        this.showCompletedCallback = showCompletedCallback;
        this.hideCompletedCallback = hideCompletedCallback;
        if (stack.Count > 0) pushCurrScreenToBg();
        var manager = ScreenManager.CheckInstance;
        if (manager != null) manager.currentScreen = this;
        if (stack.Contains(this))
        {
            if (stack.Count > 1 && stack.Peek().mSortOrder != mSortOrder) MoveElementToTopStack(stack, mSortOrder);
        }
        else
        {
            checkListCache();
            stack.Push(this);
        }
        if (stack.Count > 0)
        {
            int o = stack.Peek().mSortOrder;
            if (o != -2) ChangeSortOrder(o + 1);
        }
        AnimateShow(isAniShow);
    }

    public void Hide(Action? hideCompletedCallback)
    {
        Log.Info("dodar: Screen hide " + Name);
        screenStatus = ScreenStatus.Background;
        this.hideCompletedCallback = hideCompletedCallback;
        onDisableControl();
        if (isCallShow || GameObject.ActiveInHierarchy)
        {
            isCallShow = false;
            AnimateHide(false, false);
        }
    }

    public void Finish(bool isAni, Action? hideCompletedCallback)
    {
        Log.Info("dodar: Screen finish " + Name);
        screenStatus = ScreenStatus.Destroy;
        this.hideCompletedCallback = hideCompletedCallback;
        onDisableControl();
        if (!isCallShow) return;
        isCallShow = false;
        AnimateHide(isAni, true);
    }

    public void GotoForeground()
    {
        Log.Info("dodar: Screen GotoForeground " + Name);
        if (screenanimation != null && showAnimationClip != null)
        {
            screenanimation.Play(showAnimationClip.Name);
            Invoke(nameof(OnShowFinish), GetAnimationClipDuration(showAnimationClip));
        }
    }

    public virtual void OnShowFinish()
    {
        Log.Info("dodar: Screen " + Name + " OnShowFinish");
        onEnableControl();
        showCompletedCallback?.Invoke();
        Invoke(nameof(checkFlowScreen), 0.5f);
    }

    public void pushCurrScreenToBg()
    {
        Log.Info("dodar: Screen pushCurrScreenToBg " + Name);
        var current = ScreenManager.CheckInstance?.currentScreen;
        if (current == null || current.IsDestroyed) return;
        Log.Info("dodar: Screen pushCurrScreenToBg " + current.Name);
        current.Hide(null);
    }

    public void AnimateShow(bool isAni)
    {
        Log.Info("dodar: Screen " + Name + " isAni=" + (isAni ? "True" : "False"));
        if (isAni && screenanimation != null && showAnimationClip != null)
        {
            Invoke(nameof(OnShowFinish), GetAnimationClipDuration(showAnimationClip) + 0.1f);
            screenanimation.Play(showAnimationClip.Name);
        }
        else OnShowFinish();
    }

    /// <summary>The clip follows the last show, not <paramref name="isAni"/>, which is only logged.</summary>
    public void AnimateHide(bool isAni, bool isFinish)
    {
        Log.Info("dodar: Screen " + Name + " AnimateHide, isAni=" + (isAni ? "True" : "False") + ", isFinish=" + (isFinish ? "True" : "False"));
        isAniHide = false;
        if (isAniShow && screenanimation != null && hideAnimationClip != null)
        {
            screenanimation.Play(hideAnimationClip.Name);
            isAniHide = true;
            // delayed calls never run at time scale 0
            if (Runtime.Time.TimeScale != 0f)
            {
                Invoke(isFinish ? nameof(Destroy) : nameof(gotoBackground), GetAnimationClipDuration(hideAnimationClip));
                return;
            }
        }
        if (isFinish) Destroy();
        else gotoBackground();
    }

    public void gotoBackground()
    {
        Log.Info("dodar: Screen gotoBackground " + Name);
        GameObject.SetActive(false);
        hideCompletedCallback?.Invoke();
        ScreenManager.CheckInstance?.ResetOrder();
    }

    public void Destroy()
    {
        Log.Info("dodar: Screen Destroy " + Name);
        var stack = Stack;
        StackOrder.Remove(stack, this);
        var manager = ScreenManager.CheckInstance;
        if (manager != null && manager.currentScreen == this && stack.Count > 0)
        {
            manager.currentScreen = null;
            stack.Peek().Show(false, null, null);
        }
        if (isCache)
        {
            GameObject.SetActive(false);
            if (manager != null)
            {
                if (manager.cacheScreen.Contains(this)) Log.Info("dodar: Screen Destroy " + Name + ", cache follow err");
                else manager.cacheScreen.Add(this);
            }
        }
        else if (GameObject.ActiveSelf) GameObject.DestroyImmediate(GameObject);
        hideCompletedCallback?.Invoke();
        manager?.ResetOrder();
    }

    public void MoveElementToTopStack(Stack<BaseScreen> stack, int order)
    {
        Log.Info("dodar: Screen MoveElementToTopStack " + Name + ", order=" + order);
        StackOrder.MoveToTop(stack, order, static s => s.mSortOrder, static (s, o) => s.ChangeSortOrder(o));
    }

    public void ChangeSortOrder(int newSortOrder)
    {
        if (newSortOrder == -1) return;
        Transform.SetSiblingIndex(newSortOrder);
        mSortOrder = newSortOrder;
    }

    public int SortOrder() => mSortOrder;

    public void checkListCache() => ScreenManager.CheckInstance?.cacheScreen.Remove(this);

    public float GetAnimationClipDuration(UiClip? clip) =>
        screenanimation != null && clip != null ? screenanimation.GetClipLength(clip.Name) : 0f;
}

/// <summary>One reusable screen per type: a listed or cached one first, otherwise a new copy.</summary>
public abstract class SingletonScreen<T> : BaseScreen where T : SingletonScreen<T>
{
    sealed class Slot { public T? instance; }

    static Slot S => Runtime.Current.Local<Slot>();

    public static T? Instance
    {
        get
        {
            var s = S;
            if (s.instance != null && !s.instance.IsDestroyed) return s.instance;
            var m = ScreenManager.Instance;
            if (m == null) return null;
            s.instance = m.CheckExistScreen<T>() ?? m.CheckInstanceScreenPrebab<T>();
            return s.instance;
        }
    }

    public static T? CheckInstance
    {
        get
        {
            var s = S;
            if (s.instance != null && !s.instance.IsDestroyed) return s.instance;
            var found = ScreenManager.CheckInstance?.CheckExistScreen<T>();
            if (found != null) s.instance = found;
            return found;
        }
    }
}

using dedezo.sdk;
using Inkblade.Engine;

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
public class ScreenManager : StackedManager<ScreenManager, BaseScreen>
{
    public const string ResourcePath = "Prefabs/ScreenManager";

    public BaseScreen? currentScreen;
    public Stack<BaseScreen> screenStacks = new();
    public List<BaseScreen> cacheScreen = new();
    /// <summary>Screens that were under the screens' parent when the manager was made; each is handed out once.</summary>
    public List<BaseScreen> ExistScreen = new();

    public static ScreenManager? Instance => FirstInstance.GetOrMake(ref Recorded, Runtime.Current, static rt =>
    {
        StackedTemplates.EnsureRegistered(rt);
        return PopupManager.LoadResource<ScreenManager>(ResourcePath);
    });

    protected override Stack<BaseScreen> Entries => screenStacks;

    protected override void Awake()
    {
        base.Awake();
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

    /// <summary>A popup opened over the screens: the current screen's controls stop.</summary>
    public void showPopup()
    {
        if (currentScreen is { IsDestroyed: false } c) c.onDisableControl();
    }

    public void hidePopup()
    {
        if (currentScreen is { IsDestroyed: false } c) c.onEnableControl();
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

    public T? CheckInstanceScreenPrebab<T>() where T : BaseScreen => CreateEntry<T>();

    public static T? CreateNewInstance<T>() where T : BaseScreen => Instance?.CheckInstanceScreenPrebab<T>();
}

/// <summary>
/// Base of every stacked screen: foreground, background or finished, with show and hide clips and hooks that
/// switch its controls. A flow check catches derived screens that skip the base's creation or enable step.
/// </summary>
public class BaseScreen : StackedEntry<BaseScreen>
{
    public ClipPlayer? screenanimation;
    public ScreenStatus screenStatus;
    public bool isCallShow;
    public bool isAniShow;
    public bool isAniHide;
    public Transform? mTransform;
    public int flagCheckFollow;

    protected override ClipPlayer? Clips => screenanimation;
    protected override string Kind => "Screen";
    protected override List<BaseScreen>? ManagerCache => ScreenManager.CheckInstance?.cacheScreen;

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
        AddClips();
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
        SortAboveTop(stack);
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
        CacheOrDestroy(manager?.cacheScreen);
        hideCompletedCallback?.Invoke();
        manager?.ResetOrder();
    }

}

/// <summary>One reusable screen per type: a listed or cached one first, otherwise a new copy.</summary>
public abstract class SingletonScreen<T> : BaseScreen where T : SingletonScreen<T>
{
    sealed class Slot { public T? instance; }

    static ref T? Recorded => ref Runtime.Current.Local<Slot>().instance;

    public static T? Instance => FirstInstance.GetOrMake(ref Recorded, Runtime.Current,
        static _ => ScreenManager.Instance is { } m ? m.CheckExistScreen<T>() ?? m.CheckInstanceScreenPrebab<T>() : null);

    public static T? CheckInstance => FirstInstance.GetOrMake(ref Recorded, Runtime.Current,
        static _ => ScreenManager.CheckInstance?.CheckExistScreen<T>());
}

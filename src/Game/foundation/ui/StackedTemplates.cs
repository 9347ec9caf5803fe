using Inkblade.Engine;

namespace GamePlugins;

/// <summary>
/// Builders of the stacked popup and screen managers and of their generic frames. Every root is built inactive,
/// so creation steps run once the object sits where it belongs.
/// </summary>
public static class StackedTemplates
{
    public const string MessagePopupPath = "Popup/MessagePopup";
    public const string TmpScreenPath = "Prefabs/TmpScreen";

    /// <summary>Registers what is not registered yet; a game may register its own templates under these paths first.</summary>
    public static void EnsureRegistered(Runtime runtime)
    {
        var t = runtime.Templates;
        if (!t.Exists(PopupManager.ResourcePath)) t.Register(PopupManager.ResourcePath, () => BuildPopupManager(runtime));
        if (!t.Exists(ScreenManager.ResourcePath)) t.Register(ScreenManager.ResourcePath, () => BuildScreenManager(runtime));
        if (!t.Exists(MessagePopupPath)) t.Register(MessagePopupPath, () => BuildMessagePopup(runtime));
        if (!t.Exists(TmpScreenPath)) t.Register(TmpScreenPath, () => BuildTmpScreen(runtime));
    }

    static GameObject BuildPopupManager(Runtime runtime)
    {
        var root = new GameObject(runtime, "PopupManager");
        root.SetActive(false);
        var camera = new GameObject(runtime, "PopupCamera");
        camera.Transform.SetParent(root.Transform, false);
        var popups = new GameObject(runtime, "Popups");
        popups.Transform.SetParent(root.Transform, false);
        var backdrop = new GameObject(runtime, "Transparent");
        backdrop.Transform.SetParent(popups.Transform, false);
        backdrop.SetActive(false);

        var m = root.AddComponent<PopupManager>();
        m.camera = camera;
        m.parent = popups.Transform;
        m.transparent = backdrop;
        m.prefabs.Add(new TemplateRef(MessagePopupPath, typeof(MessagePopup)));
        return root;
    }

    static GameObject BuildScreenManager(Runtime runtime)
    {
        var root = new GameObject(runtime, "ScreenManager");
        root.SetActive(false);
        var screens = new GameObject(runtime, "Screens");
        screens.Transform.SetParent(root.Transform, false);

        var m = root.AddComponent<ScreenManager>();
        m.parent = screens.Transform;
        m.prefabs.Add(new TemplateRef(TmpScreenPath, typeof(TmpScreen)));
        return root;
    }

    static GameObject BuildMessagePopup(Runtime runtime)
    {
        var root = new GameObject(runtime, "MessagePopup");
        root.SetActive(false);
        var popup = root.AddComponent<MessagePopup>();
        var clips = root.AddComponent<ClipPlayer>();
        popup.animation = clips;
        popup.showAnimationClip = new UiClip("MessagePopupShow").Scale(root.Transform, 0.7f, 1f, 0f, 0.25f, Ease.OutBack);
        popup.hideAnimationClip = new UiClip("MessagePopupHide").Scale(root.Transform, 1f, 0.7f, 0f, 0.15f, Ease.InQuad);
        popup.isCache = true;
        return root;
    }

    static GameObject BuildTmpScreen(Runtime runtime)
    {
        var root = new GameObject(runtime, "TmpScreen");
        root.SetActive(false);
        root.AddComponent<TmpScreen>();
        return root;
    }
}

/// <summary>A plain popup with a title, a message and a close button.</summary>
public class MessagePopup : SingletonPopup<MessagePopup>
{
    public string title = "";
    public string message = "";

    public event Action? ContentChanged;

    public void Setup(string title, string message)
    {
        this.title = title;
        this.message = message;
        ContentChanged?.Invoke();
    }
}

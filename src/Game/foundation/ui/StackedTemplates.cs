using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace GamePlugins;

/// <summary>
/// Builders of the stacked popup and screen managers and of their generic frames. Every root is built inactive,
/// so creation steps run once the object sits where it belongs.
/// </summary>
public static class StackedTemplates
{
    public const string MessagePopupPath = "Popup/MessagePopup";
    public const string TmpScreenPath = "Prefabs/TmpScreen";

    /// <summary>Above the game's own interface: stacked screens, then stacked popups over them.</summary>
    public const int ScreensSortOrder = 50;
    public const int PopupsSortOrder = 100;

    static readonly Color PanelColor = new(0.98f, 0.97f, 0.94f);
    static readonly Color InkColor = new(0.12f, 0.12f, 0.14f);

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
        var canvas = UiFactory.CreateCanvas(runtime, "PopupManager", PopupsSortOrder);
        var root = canvas.GameObject;
        root.SetActive(false);
        var camera = new GameObject(runtime, "PopupCamera");
        camera.Transform.SetParent(root.Transform, false);
        var popups = UiFactory.CreateRect(root.Transform, "Popups");
        popups.Stretch();
        // dims what lies beneath the top popup and takes its presses
        var backdrop = UiFactory.CreateImage(popups.Transform, "Transparent", new Color(0f, 0f, 0f, 0.55f));
        backdrop.RectTransform.Stretch();
        backdrop.GameObject.SetActive(false);

        var m = root.AddComponent<PopupManager>();
        m.camera = camera;
        m.canvas = canvas;
        m.parent = popups.Transform;
        m.transparent = backdrop.GameObject;
        m.prefabs.Add(new TemplateRef(MessagePopupPath, typeof(MessagePopup)));
        return root;
    }

    static GameObject BuildScreenManager(Runtime runtime)
    {
        var canvas = UiFactory.CreateCanvas(runtime, "ScreenManager", ScreensSortOrder);
        var root = canvas.GameObject;
        root.SetActive(false);
        var screens = UiFactory.CreateRect(root.Transform, "Screens");
        screens.Stretch();

        var m = root.AddComponent<ScreenManager>();
        m.canvas = canvas;
        m.parent = screens.Transform;
        m.prefabs.Add(new TemplateRef(TmpScreenPath, typeof(TmpScreen)));
        return root;
    }

    /// <summary>A rounded panel with a title, a message and a close button; pops in and out.</summary>
    static GameObject BuildMessagePopup(Runtime runtime)
    {
        var root = new GameObject(runtime, "MessagePopup");
        // the rectangle wakes before the root goes inactive, so its placement is kept
        RectTransform.Ensure(root).Stretch();
        root.SetActive(false);

        var panel = UiFactory.CreateImage(root.Transform, "Panel", Color.White,
            UiSprite.RoundedRect("popup-panel", PanelColor, 0.12f, InkColor, 4f));
        panel.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(620, 360));

        var title = UiFactory.CreateLabel(panel.Transform, "Title", "", 40f, InkColor);
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(540, 56), new Vector2(0.5f, 1f));

        var message = UiFactory.CreateLabel(panel.Transform, "Message", "", 28f, InkColor);
        message.RectTransform.Place(UiFactory.Center, new Vector2(0, -20), new Vector2(540, 220));

        var close = UiFactory.CreateButton(panel.Transform, "Close", "", Color.White,
            UiSprite.Icon("popup-close", UiGlyph.Close, Color.White, new Color(0.85f, 0.25f, 0.2f)));
        close.RectTransform.Place(UiFactory.TopRight, new Vector2(18, 18), new Vector2(64, 64), UiFactory.Center);

        var popup = root.AddComponent<MessagePopup>();
        popup.titleText = title;
        popup.messageText = message;
        close.OnClick.AddListener(popup.OnCloseClick);

        var clips = root.AddComponent<ClipPlayer>();
        popup.animation = clips;
        popup.showAnimationClip = new UiClip("MessagePopupShow").Scale(panel.Transform, 0.7f, 1f, 0f, 0.25f, Ease.OutBack);
        popup.hideAnimationClip = new UiClip("MessagePopupHide").Scale(panel.Transform, 1f, 0.7f, 0f, 0.15f, Ease.InQuad);
        popup.isCache = true;
        return root;
    }

    static GameObject BuildTmpScreen(Runtime runtime)
    {
        var root = new GameObject(runtime, "TmpScreen");
        // the rectangle wakes before the root goes inactive, so its placement is kept
        RectTransform.Ensure(root).Stretch();
        root.SetActive(false);
        root.AddComponent<TmpScreen>();
        return root;
    }
}

/// <summary>A plain popup with a title, a message and a close button.</summary>
public class MessagePopup : SingletonPopup<MessagePopup>
{
    public Label? titleText;
    public Label? messageText;

    public void Setup(string title, string message)
    {
        if (titleText != null) titleText.Text = title;
        if (messageText != null) messageText.Text = message;
    }
}

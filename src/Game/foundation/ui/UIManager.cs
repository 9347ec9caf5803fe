using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

public enum ScreenName { MENU = 0, INGAME = 1, REVIVE = 2, WIN = 3, LOSE = 4, WINBOSS = 5 }

/// <summary>Base of the game's full-screen panels. Switching is only the active flag unless a screen does more.</summary>
public abstract class ScreenUI : Component
{
    public ScreenName screenName { get; protected set; }

    /// <summary>Wires the screen's buttons and sets <see cref="screenName"/>.</summary>
    public abstract void Initialize(UIManager uiManager);

    public virtual void ActiveScreen() => GameObject.SetActive(true);

    public virtual void Deactive() => GameObject.SetActive(false);
}

/// <summary>The game's screens, the popup manager and the coin counter, set up once at start-up.</summary>
public class UIManager : Singleton<UIManager>
{
    /// <summary>Designer order: switching and look-ups walk it front to back.</summary>
    public ScreenUI[] screens = Array.Empty<ScreenUI>();
    public PopupManager? popupManager;
    public CoinDisplay? coinDisplay;
    /// <summary>The interface canvas's scaler.</summary>
    public CanvasScaler? scaler;

    /// <summary>Once, right after the save record is loaded.</summary>
    public void Initialize()
    {
        coinDisplay?.Initialize();
        var list = screens;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] == null || list[i].IsDestroyed) continue;
            list[i].Initialize(this);
        }
        popupManager?.Initialize();
        // squarer screens scale the interface with their width
        if (dedezo.sdk.SdkUtil.isiPad() && scaler != null) scaler.MatchWidthOrHeight = 0f;
    }

    /// <summary>Shows every screen of type T and hides all others; the last T met, or none.</summary>
    public T? ActiveScreen<T>(bool showCoinDisplay) where T : class
    {
        if (coinDisplay != null && !coinDisplay.IsDestroyed) coinDisplay.GameObject.SetActive(showCoinDisplay);
        T? found = null;
        var list = screens;
        for (int i = 0; i < list.Length; i++)
        {
            var s = list[i];
            if (s == null || s.IsDestroyed) continue;
            if (s is T t)
            {
                s.ActiveScreen();
                found = t;
            }
            else s.Deactive();
        }
        return found;
    }

    public T? GetScreen<T>() where T : class
    {
        var list = screens;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        Log.Error("Screen Doesn't Exist");
        return null;
    }

    /// <summary>Whether a screen of type T has its own active flag set (its parents' do not count).</summary>
    public bool isScreenActive<T>() where T : class
    {
        var list = screens;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is T && !list[i].IsDestroyed && list[i].GameObject.ActiveSelf) return true;
        return false;
    }
}

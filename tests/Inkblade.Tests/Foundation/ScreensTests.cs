/*
 * Checks how UIManager switches, finds and initializes its screens, and how the coin counter shows
 * the balance. Make builds a Scene with a host, a manager, a coin counter and four screens, two of
 * them of the same type, and each test then drives the manager and reads the objects' active
 * flags. A shared journal list records the order of initialization. The Scene owns the host, so
 * disposing it ends the runtime with every object in it.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Foundation;

public class ScreensTests
{
    /// <summary>
    /// Replaces the screen's own initialization with a journal entry, so only the call and its
    /// order are observed. With no journal set the call does nothing.
    /// </summary>
    abstract class TestScreen : ScreenUI
    {
        public List<string>? Journal;
        public override void Initialize(UIManager uiManager) => Journal?.Add("screen " + Name);
    }

    sealed class MenuLike : TestScreen { }
    sealed class IngameLike : TestScreen
    {
        /// <summary>
        /// Counts the calls, since the active flag alone would not tell one activation from two.
        /// </summary>
        public int Activations;
        public override void ActiveScreen()
        {
            Activations++;
            base.ActiveScreen();
        }
    }
    sealed class ResultLike : TestScreen { }
    /// <summary>
    /// No object of this type is made, so it stands for a search that finds nothing.
    /// </summary>
    sealed class NeverListed : TestScreen { }

    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly UIManager Ui;
        public readonly CoinDisplay Coins;

        /// <summary>
        /// The counter is handed to the manager here because ActiveScreen shows or hides it through
        /// that field.
        /// </summary>
        public Scene()
        {
            var root = new GameObject(Host.Runtime, "UIManager");
            Ui = root.AddComponent<UIManager>();
            Coins = new GameObject(Host.Runtime, "CoinDisplay").AddComponent<CoinDisplay>();
            Ui.coinDisplay = Coins;
        }

        public T Add<T>(string name) where T : TestScreen, new()
        {
            var go = new GameObject(Host.Runtime, name);
            return go.AddComponent<T>();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The manager's list runs menu, ingame, result, ingame2, which differs from the order of
    /// creation. Tests on "first", "last" and initialization order thus depend on the list, with
    /// another type between the two ingame screens.
    /// </summary>
    static Scene Make(out MenuLike menu, out IngameLike ingame, out IngameLike ingame2, out ResultLike result)
    {
        var s = new Scene();
        menu = s.Add<MenuLike>("menu");
        ingame = s.Add<IngameLike>("ingame");
        ingame2 = s.Add<IngameLike>("ingame2");
        result = s.Add<ResultLike>("result");
        s.Ui.screens = new ScreenUI[] { menu, ingame, result, ingame2 };
        return s;
    }

    /// <summary>
    /// Both ingame screens match and both are shown; the one returned is ingame2, the later in the
    /// list. The argument alone decides the coin counter: false hides it, true shows it.
    /// </summary>
    [Fact]
    public void ActiveScreen_shows_every_screen_of_the_type_hides_the_rest_and_returns_the_last_one()
    {
        using var s = Make(out var menu, out var ingame, out var ingame2, out var result);
        var got = s.Ui.ActiveScreen<IngameLike>(false);
        Assert.Same(ingame2, got);
        Assert.True(ingame.GameObject.ActiveSelf && ingame2.GameObject.ActiveSelf);
        Assert.False(menu.GameObject.ActiveSelf || result.GameObject.ActiveSelf);
        Assert.False(s.Coins.GameObject.ActiveSelf);
        Assert.Equal(1, ingame.Activations);

        Assert.Same(menu, s.Ui.ActiveScreen<MenuLike>(true));
        Assert.True(s.Coins.GameObject.ActiveSelf);
        Assert.False(ingame.GameObject.ActiveSelf || ingame2.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The menu is shown first so that there is an active screen to hide. The result is null, yet
    /// the coin counter still follows the argument.
    /// </summary>
    [Fact]
    public void ActiveScreen_of_a_type_no_screen_has_hides_them_all_and_still_sets_the_coin_counter()
    {
        using var s = Make(out var menu, out _, out _, out _);
        s.Ui.ActiveScreen<MenuLike>(false);
        Assert.Null(s.Ui.ActiveScreen<NeverListed>(true));
        Assert.All(s.Ui.screens, screen => Assert.False(screen.GameObject.ActiveSelf));
        Assert.True(s.Coins.GameObject.ActiveSelf);
        Assert.False(menu.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The check reads the screen's own flag, so the menu still counts as active under an inactive
    /// holder, where it would not be visible. A type without any screen counts as not active.
    /// </summary>
    [Fact]
    public void Screen_activity_is_the_screens_own_flag_and_only_of_that_type()
    {
        using var s = Make(out var menu, out var ingame, out _, out _);
        s.Ui.ActiveScreen<MenuLike>(true);
        Assert.False(s.Ui.isScreenActive<IngameLike>());
        Assert.True(s.Ui.isScreenActive<MenuLike>());

        // a hidden parent does not count against the screen's own flag
        var holder = new GameObject(s.Host.Runtime, "holder");
        menu.Transform.SetParent(holder.Transform, false);
        holder.SetActive(false);
        Assert.True(s.Ui.isScreenActive<MenuLike>());
        Assert.False(s.Ui.isScreenActive<NeverListed>());
    }

    /// <summary>
    /// The match accepts derived types: asking for the base ScreenUI gives the menu, first in the
    /// list. A failed search returns null and logs one error instead of throwing.
    /// </summary>
    [Fact]
    public void GetScreen_finds_the_first_of_a_type_and_none_with_a_log_when_there_is_none()
    {
        using var s = Make(out var menu, out var ingame, out _, out _);
        Assert.Same(ingame, s.Ui.GetScreen<IngameLike>());
        Assert.Same(menu, s.Ui.GetScreen<ScreenUI>());
        using var log = new LogCapture(level: LogLevel.Error, thisThread: true);
        Assert.Null(s.Ui.GetScreen<NeverListed>());
        Assert.Equal(new[] { "Screen Doesn't Exist" }, log.Errors);
    }

    /// <summary>
    /// The listener is attached before Initialize because the counter writes its "0" during that
    /// call. The journal must then follow the order of the manager's list, not that of the loop
    /// which hands the journal out.
    /// </summary>
    [Fact]
    public void Initialize_sets_up_the_coin_counter_then_the_screens_in_order_then_the_popups()
    {
        using var s = Make(out var menu, out var ingame, out var ingame2, out var result);
        var journal = new List<string>();
        foreach (var screen in new TestScreen[] { menu, ingame, ingame2, result }) screen.Journal = journal;
        var popups = new GameObject(s.Host.Runtime, "PopupManager").AddComponent<PopupManager>();
        var popup = new GameObject(s.Host.Runtime, "popup").AddComponent<JournalingPopup>();
        popup.Journal = journal;
        popups.popups = new Popup[] { popup };
        s.Ui.popupManager = popups;
        s.Coins.TextChanged += t => journal.Add("coins " + t);

        s.Ui.Initialize();
        Assert.Equal(new[] { "coins 0", "screen menu", "screen ingame", "screen result", "screen ingame2", "popup" }, journal);
    }

    /// <summary>
    /// Notes the call and then runs the normal popup initialization, unlike the test screens, which
    /// skip theirs.
    /// </summary>
    sealed class JournalingPopup : Popup
    {
        public List<string>? Journal;
        public override void Initialize(PopupManager popupManager)
        {
            Journal?.Add("popup");
            base.Initialize(popupManager);
        }
    }

    /// <summary>
    /// The waits of 1.2 s outlast the one-second count, so the final label is read. Taking 200,000
    /// from 125,000 ends at 0, not at -75,000.
    /// </summary>
    [Fact]
    public void The_coin_counter_shows_the_balance_in_short_form_and_follows_each_change()
    {
        using var s = Make(out _, out _, out _, out _);
        var data = new GameObject(s.Host.Runtime, "DataManager").AddComponent<DataManager>();
        s.Coins.Initialize();
        Assert.Equal("0", s.Coins.Text);
        // each change counts the label up or down over a second
        data.AddCoin(125_000, 0f, "test");
        s.Host.RunSeconds(1.2f);
        Assert.Equal("125K", s.Coins.Text);
        data.AddCoin(-200_000, 0f, "test");
        s.Host.RunSeconds(1.2f);
        Assert.Equal("0", s.Coins.Text);

        // The argument moves the counter sideways only: x goes from -65 to -138 while y stays at
        // -67.
        s.Coins.SetupPosition(false);
        Assert.Equal(new System.Numerics.Vector2(-65, -67), s.Coins.AnchoredPosition);
        s.Coins.SetupPosition(true);
        Assert.Equal(new System.Numerics.Vector2(-138, -67), s.Coins.AnchoredPosition);
    }

    /// <summary>
    /// 1024 / 768 is about 1.33 and switches the scaler to match the width alone (0); 1280 / 720 is
    /// about 1.78 and leaves the 0.5 the canvas was made with.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f)]
    [InlineData(1280, 720, 0.5f)]
    public void A_squarer_screen_scales_the_interface_with_its_width(int width, int height, float match)
    {
        using var s = Make(out _, out _, out _, out _);
        var device = s.Host.Runtime.GetSystem<DeviceInfo>();
        // The size must be set before Initialize, since that is the call which picks the scaler's
        // match value.
        device.ScreenWidth = width;
        device.ScreenHeight = height;
        s.Ui.scaler = UiFactory.CreateCanvas(s.Host.Runtime, "interface", matchWidthOrHeight: 0.5f).GetComponent<CanvasScaler>();
        s.Ui.Initialize();
        Assert.Equal(match, s.Ui.scaler!.MatchWidthOrHeight);
    }
}

/*
 * Builds the lobby popups as object trees and stores their buttons, labels and images in the
 * fields of the popup components. BuildAll runs one builder per popup; most of them start with
 * Root, which gives a hidden popup and the panel that takes its content. No click listeners are
 * attached here: the components do that themselves later, so their fields have to be filled before
 * they are initialized. The menu must exist beforehand, because two red dots are hung on its
 * buttons, and the day and card lists are read once, at build time.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;
using static Battle.MenuUi;

namespace Battle;

/// <summary>The lobby's popups in code: missions, ranking with its top-100 board, settings, daily reward, mystery cards and the small ones.</summary>
internal static class PopupBuilder
{
    /// <summary>
    /// The calls follow one another on the same root, so this order is also the order in which the
    /// popups become its children. BuildRanking and BuildDaily use menu.ranking and
    /// menu.openDailyBtn without a null check, so both must be set by now.
    /// </summary>
    public static void BuildAll(Transform root, MenuScreen menu)
    {
        BuildMissions(root);
        BuildRanking(root, menu);
        BuildSettings(root);
        BuildDaily(root, menu);
        BuildCards(root);
        BuildNotEnough(root);
        BuildReward(root);
        BuildBossHint(root);
        BuildTutorialUi(root);
    }

    /// <summary>
    /// Puts the popup component on the outer object and hands back the inner panel for the content.
    /// Callers need both: the component to fill its fields, the panel as parent for what the player
    /// sees.
    /// </summary>
    static T Root<T>(Transform parent, string name, Vector2 size, out RectTransform panel) where T : Popup, new()
    {
        var r = PopupRoot(parent, name, size, out panel);
        var p = r.GameObject.AddComponent<T>();
        // Hidden before the caller adds any content, so the popup starts closed and its children
        // are built under an inactive object.
        r.GameObject.SetActive(false);
        return p;
    }

    // ---- missions ----

    static void BuildMissions(Transform parent)
    {
        var m = Root<MissionManager>(parent, "MissionManager", new Vector2(1040, 620), out var panel);
        m.popupName = PopupName.MISSIONS;
        Title(panel.Transform, "missions_title", "Missions");
        m.closseBtn = CloseButton(panel.Transform);
        var group = m.GameObject.AddComponent<TabGroup>();
        // This order is shared by the tab buttons, the pages and the red dots below, which are
        // matched by index: 0 daily, 1 weekly, 2 achievements. A new tab needs an entry here, a
        // higher loop count, a larger dots array and its own dot field.
        var keys = new[] { ("missions_daily", "Daily"), ("missions_weekly", "Weekly"), ("missions_achievements", "Achievements") };
        var buttons = new List<TabButton>();
        var tabs = new List<Tab>();
        var dots = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The centres lie at x -230, 0 and 230; with a width of 210 that leaves 20 between
            // neighbours.
            var b = KeyedButton(panel.Transform, "Tab" + i, keys[i].Item1, keys[i].Item2, Color.White, Top, new Vector2(-230 + i * 230, -96), new Vector2(210, 50), 22f);
            var cap = Caption(b);
            // The tab face is white, so the caption is switched to the dark ink colour to stay
            // readable.
            if (cap != null) cap.Color = Ink;
            buttons.Add(b.GameObject.AddComponent<TabButton>());
            dots[i] = RedDot(b.Transform, TopRight, new Vector2(-6, -6));
            var scroll = UiFactory.CreateScrollView(panel.Transform, "Page" + i, out var content, 10f);
            // The page reaches from 140 to 580 below the panel's top edge: it starts 19 under the
            // tab buttons, which end at 121, and leaves 40 free at the bottom of the 620 high
            // panel.
            scroll.RectTransform.Place(Top, new Vector2(0, -360), new Vector2(980, 440), Center);
            var tab = scroll.GameObject.AddComponent<MissionTab>();
            // Mission rows belong in the scrolling content, not in the scroll view itself, or they
            // would not move with it.
            tab.parrent = content.Transform;
            // All three pages start hidden and none is selected here; opening the first one is
            // left to the tab group.
            scroll.GameObject.SetActive(false);
            tabs.Add(tab);
        }
        group.tabButtons = buttons.ToArray();
        group.tabs = tabs.ToArray();
        m.tabGroup = group;
        m.notiDaily = dots[0]; m.notiWeekly = dots[1]; m.notiAchievement = dots[2];
        // A method stands in for a prefab: calling it with a parent builds a fresh row there. The
        // row has to be complete when MissionRow returns, as there is no template to copy from.
        m.missionPrefab = MissionRow;
    }

    /// <summary>
    /// Builds one mission row with placeholder values such as "0/1" and an empty name; the texts,
    /// the icon and the slider value are meant to be set through the fields of the returned
    /// Mission.
    /// </summary>
    static Mission MissionRow(Transform parent)
    {
        var row = UiFactory.CreateImage(parent, "Mission", CardWhite, PanelSprite);
        row.RectTransform.SizeDelta = new Vector2(940, 84);
        // The row sits in a list that is laid out automatically, so its height is given to the
        // layout as well; the minimum equals the preferred height, which keeps rows from being
        // squeezed when there are many.
        var le = row.GameObject.AddComponent<LayoutElement>();
        le.PreferredHeight = 84;
        le.MinHeight = 84;
        var v = row.GameObject.AddComponent<Mission>();
        v.missionText = Label(row.Transform, "Name", "", 22f, Ink, Left, new Vector2(250, 14), new Vector2(460, 34), TextAnchor.MiddleLeft, true);
        v.progressSlider = UiFactory.CreateSlider(row.Transform, "Progress", 0, 1, 0, Green);
        v.progressSlider.RectTransform.Place(Left, new Vector2(200, -18), new Vector2(360, 16), Center);
        // The slider serves as a progress bar: it takes no input, and its handle is hidden if it
        // has one.
        v.progressSlider.Interactable = false;
        if (v.progressSlider.HandleRect != null) v.progressSlider.HandleRect.GameObject.SetActive(false);
        v.progressText = Label(row.Transform, "Count", "0/1", 20f, Ink, Left, new Vector2(440, -18), new Vector2(100, 30), TextAnchor.MiddleLeft);
        v.rewardIcon = Image(row.Transform, "RewardIcon", Color.White, CoinIcon, Right, new Vector2(-330, 0), new Vector2(50, 50));
        v.countRewardText = Label(row.Transform, "Reward", "", 24f, Ink, Right, new Vector2(-250, 0), new Vector2(100, 40), TextAnchor.MiddleLeft, true);
        v.claimBtn = KeyedButton(row.Transform, "Claim", "missions_claim", "Claim", Green, Right, new Vector2(-95, 0), new Vector2(160, 58), 22f);
        v.goBtn = KeyedButton(row.Transform, "Go", "missions_go", "Go", Blue, Right, new Vector2(-95, 0), new Vector2(160, 58), 22f, UiGlyph.Play);
        // Go and Claim occupy the same rectangle, so one of them must be hidden at any time. The
        // row starts with Claim showing; code that shows Go has to hide Claim.
        v.goBtn.GameObject.SetActive(false);
        return v;
    }

    // ---- ranking ----

    const float BarWidth = 5200f;

    /// <summary>
    /// Builds the season popup: a header with time and points, a sideways scrolling strip with the
    /// score bar, and two overlays, the top-100 board and the reward panel, which stay hidden until
    /// they are needed.
    /// </summary>
    static void BuildRanking(Transform parent, MenuScreen menu)
    {
        var r = Root<RankingController>(parent, "RankingController", new Vector2(1000, 620), out var panel);
        r.popupName = PopupName.RANKING;
        Title(panel.Transform, "ranking_title", "Season ranking");
        r.closeBtn = CloseButton(panel.Transform);
        Keyed(Label(panel.Transform, "EndsIn", "Ends in", 20f, Grey, TopLeft, new Vector2(110, -36), new Vector2(160, 30), TextAnchor.MiddleLeft), "ranking_ends_in");
        r.TimeReset = Label(panel.Transform, "TimeReset", "", 24f, Red, TopLeft, new Vector2(180, -66), new Vector2(300, 30), TextAnchor.MiddleLeft, true);
        // Hung on the menu's ranking button and not on the popup, because the popup is inactive
        // while closed and the dot would vanish with it.
        r.notiUI = RedDot(menu.ranking.Transform, TopRight, new Vector2(-6, -6));
        Keyed(Label(panel.Transform, "YourScore", "Your points", 20f, Grey, TopRight, new Vector2(-250, -36), new Vector2(200, 30), TextAnchor.MiddleRight), "ranking_your_points");
        r.scoreText = Label(panel.Transform, "Score", "0", 26f, Ink, TopRight, new Vector2(-250, -66), new Vector2(200, 32), TextAnchor.MiddleRight, true);

        var view = UiFactory.CreateImage(panel.Transform, "Season", new Color(0.93f, 0.92f, 0.9f), PanelSprite);
        view.RectTransform.Place(Center, new Vector2(0, -30), new Vector2(940, 470), Center);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var viewport = UiFactory.CreateRect(view.Transform, "Viewport");
        viewport.Stretch();
        // Insets the viewport by 8 on each side, so the strip is cut off inside the rounded frame.
        viewport.OffsetMin = new Vector2(8, 8);
        viewport.OffsetMax = new Vector2(-8, -8);
        var content = UiFactory.CreateRect(viewport.Transform, "Content");
        // Anchored to the left edge and stretched over the full height: the width then comes from
        // SizeDelta alone, and the pivot at the left makes the strip start at its beginning.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        // The bar begins at 60 and ends at 5260 in a content 5400 wide, so 140 remain at the right
        // end for the last milestone, which reaches 55 beyond its centre.
        content.SizeDelta = new Vector2(BarWidth + 200, 0);
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;

        var slider = UiFactory.CreateSlider(content.Transform, "Bar", 0, 1, 0, Gold);
        // The position is that of the bar's centre, hence half the width plus the left margin: 60
        // + 2600 = 2660.
        slider.RectTransform.Place(Left, new Vector2(60 + BarWidth / 2, -40), new Vector2(BarWidth, 18), Center);
        slider.Interactable = false;
        if (slider.HandleRect != null) slider.HandleRect.GameObject.SetActive(false);
        r.maxScoreUI = slider;
        var bar = UiFactory.CreateRect(content.Transform, "Milestones");
        // Must keep exactly the slider's position and size: milestones are placed along this
        // rectangle, and a difference would shift them against the filled part of the bar.
        bar.Place(Left, new Vector2(60 + BarWidth / 2, -40), new Vector2(BarWidth, 18), Center);
        r.parentMilestone = bar;
        // Like the mission rows, milestones are made by calling a method with their parent, here
        // the Milestones rectangle.
        r.milestonePrefab = MilestoneView;

        var top = BuildTop100(panel.Transform, r);
        r.panelTop100Fake = top;
        BuildRewardPanel(panel.Transform, r);
    }

    /// <summary>
    /// Builds one milestone around a tick on the bar, with the score and the reward above it and
    /// the player count, the tier badge and the Top 100 button below. Both reward views and the
    /// button are built active for every milestone; hiding what does not apply is up to the
    /// Milestone component.
    /// </summary>
    static Milestone MilestoneView(Transform bar)
    {
        var rt = UiFactory.CreateRect(bar, "Milestone");
        // placed by score along the bar, from its left end
        rt.Place(Left, Vector2.Zero, new Vector2(110, 420), Center);
        var m = rt.GameObject.AddComponent<Milestone>();
        // The two reward views overlap, so just one should be visible. The big one spans 51 to 169
        // above the bar and the small one 48 to 144, both clear of the score text, which ends at
        // 46.
        Image(rt.Transform, "Tick", Ink, null, Center, Vector2.Zero, new Vector2(4, 34));
        // the reward views: element 0 for a big milestone, 1 for a small one (the second child is what the tutorial points at)
        m.rewardsUI = new[] { RewardView(rt.Transform, "BigReward", new Vector2(0, 110), new Vector2(104, 118)),
            RewardView(rt.Transform, "SmallReward", new Vector2(0, 96), new Vector2(86, 96)) };
        var badge = UiFactory.CreateRect(rt.Transform, "Tier");
        // below the players count's two lines, so its icon cuts none of them
        badge.Place(Center, new Vector2(0, -100), new Vector2(100, 100), Center);
        m.rankIconUI = Image(badge.Transform, "Icon", Color.White, null, Center, new Vector2(0, 10), new Vector2(64, 64));
        m.numberMilestoneUI = Label(badge.Transform, "Number", "1", 20f, Ink, Bottom, new Vector2(0, 6), new Vector2(60, 26), bold: true);
        m.openTop100Btn = KeyedButton(rt.Transform, "Top100", "ranking_top100", "Top 100", Ink, Center, new Vector2(0, -170), new Vector2(100, 40), 18f);
        m.numberUserInMilestoneUI = Label(rt.Transform, "Users", "", 14f, Grey, Center, new Vector2(18, -37), new Vector2(90, 36));
        m.userAvatarUI = Image(m.numberUserInMilestoneUI.Transform, "Avatar", Color.White, null, Left, new Vector2(-14, 0), new Vector2(24, 24));
        m.scoreUI = Label(rt.Transform, "Score", "", 18f, Ink, Center, new Vector2(0, 34), new Vector2(100, 24), bold: true);
        return m;
    }

    /// <summary>
    /// Builds a tappable reward tile; the background is both the button's graphic and the raycast
    /// target, so a tap anywhere on the tile counts. The icon scales with the tile's width: about
    /// 60 for the big view (104 wide) and 50 for the small one (86).
    /// </summary>
    static Reward RewardView(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var bg = Image(parent, name, Color.White, PanelSprite, Center, pos, size, raycast: true);
        var r = bg.GameObject.AddComponent<Reward>();
        r.background = bg;
        var b = bg.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        r.OnGiveReward = b;
        r.iconUI = Image(bg.Transform, "Icon", Color.White, CoinIcon, Center, new Vector2(0, 10), new Vector2(size.X * 0.58f, size.X * 0.58f));
        r.countUI = Label(bg.Transform, "Count", "", 18f, Ink, Bottom, new Vector2(0, 14), new Vector2(size.X, 24), bold: true);
        r.Lock = Image(bg.Transform, "Lock", new Color(0.1f, 0.1f, 0.12f, 0.55f), UiSprite.Icon("glyph Lock", UiGlyph.Lock, Color.White), TopRight,
            new Vector2(-14, -14), new Vector2(24, 24)).GameObject;
        return r;
    }

    static PanelTop100Fake BuildTop100(Transform panel, RankingController ranking)
    {
        // Covers the whole ranking panel and takes raycasts, so taps beside the box do not reach
        // the milestones underneath.
        var root = Image(panel, "Top100", new Color(0f, 0f, 0f, 0.4f), null, Center, Vector2.Zero, new Vector2(1000, 620), raycast: true);
        var p = root.GameObject.AddComponent<PanelTop100Fake>();
        // The board reads the season mode and the rank icons from this controller; without it, it
        // would look for the Single board and show every row as unranked.
        p.ranking = ranking;
        var box = Image(root.Transform, "Box", Paper, PanelSprite, Center, Vector2.Zero, new Vector2(640, 580), raycast: true);
        Title(box.Transform, "top100_title", "Top 100");
        p.closeBtn = CloseButton(box.Transform);
        var scroll = UiFactory.CreateScrollView(box.Transform, "Rows", out var content, 6f);
        scroll.RectTransform.Place(Top, new Vector2(0, -300), new Vector2(580, 400), Center);
        p.scroll = scroll;
        // All rows are created up front and added in place order. PanelTop100Fake fills them by
        // list index, so entry 0 of a board lands in the row numbered 1.
        for (int i = 0; i < 100; i++)
        {
            var row = UiFactory.CreateImage(content.Transform, "Row" + (i + 1), i % 2 == 0 ? CardWhite : new Color(0.95f, 0.94f, 0.91f), PanelSprite);
            var le = row.GameObject.AddComponent<LayoutElement>();
            le.PreferredHeight = 44;
            var slot = row.GameObject.AddComponent<SlotBXH>();
            // The place number is written once, from the row index; later updates pass the slot a
            // name, a score and an icon, but no place.
            slot.PlaceText = Label(row.Transform, "Place", MenuUi.Num(i + 1), 20f, Grey, Left, new Vector2(30, 0), new Vector2(50, 36), bold: true);
            slot.IconRank = Image(row.Transform, "Rank", Color.White, null, Left, new Vector2(78, 0), new Vector2(34, 34));
            slot.UserNameText = Label(row.Transform, "Name", "", 20f, Ink, Left, new Vector2(230, 0), new Vector2(250, 36), TextAnchor.MiddleLeft);
            slot.ScoreText = Label(row.Transform, "Score", "", 20f, Ink, Right, new Vector2(-80, 0), new Vector2(140, 36), TextAnchor.MiddleRight, true);
            p.listSlotBXH.Add(slot);
        }
        // The player's own row lies outside the scroll view, so it stays visible while the list
        // moves. It spans 16 to 72 above the box's bottom edge, and the list ends at 80.
        var you = Image(box.Transform, "You", Gold, PanelSprite, Bottom, new Vector2(0, 44), new Vector2(580, 56));
        p.YourNameText = Label(you.Transform, "Name", "", 22f, Ink, Left, new Vector2(170, 0), new Vector2(300, 40), TextAnchor.MiddleLeft, true);
        p.YourScoreText = Label(you.Transform, "Score", "", 22f, Ink, Right, new Vector2(-90, 0), new Vector2(150, 40), TextAnchor.MiddleRight, true);
        // Hidden until PanelTop100Fake.Open activates it, which is also when the board is
        // requested for the first time.
        root.GameObject.SetActive(false);
        return p;
    }

    static void BuildRewardPanel(Transform panel, RankingController r)
    {
        var root = Image(panel, "RewardPanel", new Color(0f, 0f, 0f, 0.55f), null, Center, Vector2.Zero, new Vector2(1000, 620), raycast: true);
        var box = Image(root.Transform, "Box", Paper, PanelSprite, Center, Vector2.Zero, new Vector2(460, 520), raycast: true);
        Title(box.Transform, "ranking_reward_title", "New reward!");
        r.previewCharacter = EquipmentBuilder.Preview(box.Transform, new Vector2(0, 10), new Vector2(240, 320));
        r.btnCloseReward = KeyedButton(box.Transform, "Close", "ranking_reward_ok", "Great!", Green, Bottom, new Vector2(0, 50), new Vector2(220, 64), 26f);
        var fx = UiFactory.CreateRect(root.Transform, "Confetti");
        // The confetti area hangs on the overlay and not on the box, so it covers the full panel
        // and can fall beside the box too.
        fx.Stretch();
        r.confetiFx = Burst(fx);
        r.panelShowReward = root.GameObject;
        // The controller keeps the root as panelShowReward, so switching that one object shows or
        // hides the shade, the box and the confetti together.
        root.GameObject.SetActive(false);
    }

    // ---- settings ----

    static void BuildSettings(Transform parent)
    {
        var s = Root<SettingPopup>(parent, "SettingPopup", new Vector2(520, 560), out var panel);
        s.popupName = PopupName.SETTING;
        Title(panel.Transform, "settings_title", "Settings");
        s.buttonClose = CloseButton(panel.Transform);
        // The three switches sit 70 apart (130, 60, -10) and are 58 high, which leaves a gap of 12
        // between them.
        s.buttonMusic = Switch(panel.Transform, "Music", "settings_music", "Music", 130, out s.checkMusic);
        s.buttonSoundFx = Switch(panel.Transform, "Sound", "settings_sound", "Sound", 60, out s.checkSoundFx);
        s.buttonVibration = Switch(panel.Transform, "Vibration", "settings_vibration", "Vibration", -10, out s.checkVibration);
        s.buttonLanguage = Button(panel.Transform, "Language", "English", Blue, Center, new Vector2(0, -86), new Vector2(360, 56), 22f);
        // Kept so that the popup can write another language name over the initial "English";
        // unlike its neighbours, this button has no translation key.
        s.languageText = Caption(s.buttonLanguage);
        s.buttonRating = KeyedButton(panel.Transform, "Rating", "settings_rate", "Rate the game", Orange, Center, new Vector2(0, -160), new Vector2(360, 60), 24f, UiGlyph.Star);
        // Home takes the same rectangle as Rating, so the two are alternatives: whatever shows one
        // has to hide the other.
        s.buttonHome = KeyedButton(panel.Transform, "Home", "settings_home", "Back to the lobby", Ink, Center, new Vector2(0, -160), new Vector2(360, 60), 24f, UiGlyph.Home);
        s.buttonRestart = KeyedButton(panel.Transform, "Restart", "settings_restart", "Restart", Green, Center, new Vector2(0, -226), new Vector2(360, 56), 22f);
        s.buttonRestart.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds a wide button with a text on the left and a tick box on the right. The tick comes
    /// back through the out parameter as an object of its own, so the popup can show the state by
    /// switching it on or off. The button's own caption stays empty, because the text is a
    /// separate, left-aligned label that carries the translation key.
    /// </summary>
    static Button Switch(Transform panel, string name, string key, string english, float y, out GameObject check)
    {
        var b = Button(panel, name, "", CardWhite, Center, new Vector2(0, y), new Vector2(360, 58));
        Keyed(Label(b.Transform, "Caption", english, 24f, Ink, Left, new Vector2(130, 0), new Vector2(220, 40), TextAnchor.MiddleLeft, true), key);
        var box = Image(b.Transform, "Box", Color.White, UiSprite.RoundedRect("toggle-box", Color.White, 0.3f, new Color(0.3f, 0.3f, 0.35f), 3), Right,
            new Vector2(-40, 0), new Vector2(40, 40));
        check = Image(box.Transform, "Check", Green, UiSprite.Icon("check", UiGlyph.Check, Color.White), Center, Vector2.Zero, new Vector2(36, 36)).GameObject;
        return b;
    }

    // ---- daily reward ----

    static void BuildDaily(Transform parent, MenuScreen menu)
    {
        var d = Root<DailyReward>(parent, "DailyReward", new Vector2(1000, 480), out var panel);
        d.popupName = PopupName.DAILYREWARD;
        Title(panel.Transform, "daily_title", "Daily gift");
        d.close = CloseButton(panel.Transform);
        d.claim = KeyedButton(panel.Transform, "Claim", "daily_claim", "Claim", Green, Bottom, new Vector2(0, 50), new Vector2(260, 68), 28f);
        // Placed on the lobby button for the same reason as the ranking dot: it has to be seen
        // while the popup is closed.
        d.notiUI = RedDot(menu.openDailyBtn.Transform, TopRight, new Vector2(-6, -6));
        var days = ProgressionContent.Current.days;
        var tiles = new List<DailyDay>();
        float w = 128, gap = 8;
        // Centres the row of tiles whatever their number. With 7 days the step is 136, so x0 is -6
        // * 136 / 2 = -408 and the last tile stands at 408; the outer edges at 472 still fit the
        // panel's half width of 500. More days would need narrower tiles.
        float x0 = -(days.Count - 1) * (w + gap) / 2f;
        for (int i = 0; i < days.Count; i++)
        {
            var bg = Image(panel.Transform, "Day" + (i + 1), Color.White, PanelSprite, Center, new Vector2(x0 + i * (w + gap), 10), new Vector2(w, 250));
            var tile = bg.GameObject.AddComponent<DailyDay>();
            // The tile keeps its entry from the content list, and the gifts array keeps the list's
            // order, so index and day stay in step.
            tile.reward = days[i];
            tile.backGround = bg;
            tile.textDay = Label(bg.Transform, "Day", "DAY", 22f, Ink, Top, new Vector2(0, -24), new Vector2(w, 30), bold: true);
            tile.coinIcon = Image(bg.Transform, "Coin", Color.White, CoinIcon, Center, new Vector2(0, 10), new Vector2(70, 70));
            tile.textCoin = Label(bg.Transform, "Coins", "", 24f, Ink, Bottom, new Vector2(0, 36), new Vector2(w, 32), bold: true);
            var fig = UiFactory.CreateRect(bg.Transform, "Skin");
            // the figure's height follows the width: wider than the tile, so it fills it
            fig.Place(Center, new Vector2(0, -6), new Vector2(260, 190), Center);
            // Coin picture and figure are both built into the middle of every tile; the DailyDay
            // component has to show the one that matches its reward.
            tile.skeletonAnimation = fig.GameObject.AddComponent<StickPortrait>();
            tile.checkMark = Image(bg.Transform, "Check", Green, UiSprite.Icon("check", UiGlyph.Check, Color.White), TopRight, new Vector2(-22, -22), new Vector2(34, 34)).GameObject;
            tiles.Add(tile);
        }
        d.gifts = tiles.ToArray();
    }

    // ---- mystery cards ----

    static void BuildCards(Transform parent)
    {
        var p = Root<MisteryCard>(parent, "MisteryCard", new Vector2(1040, 560), out var panel);
        p.popupName = PopupName.MISTERYCARD;
        Title(panel.Transform, "cards_title", "Mystery cards");
        p.close = CloseButton(panel.Transform);
        var list = ProgressionContent.Current.cards;
        var cards = new List<Card>();
        float w = 220, gap = 24;
        // Same centring as for the daily tiles, with a step of 244: three cards stand at -244, 0
        // and 244.
        float x0 = -(list.Count - 1) * (w + gap) / 2f;
        for (int i = 0; i < list.Count; i++)
        {
            var rt = UiFactory.CreateRect(panel.Transform, "Card" + list[i].id);
            // The position must be final before Card.Initialize runs, since that stores the
            // height, here -30, as the place to which the cards slide when the popup opens.
            rt.Place(Center, new Vector2(x0 + i * (w + gap), -30), new Vector2(w, 420), Center);
            var c = rt.GameObject.AddComponent<Card>();
            // The id names the card's saved state, so ids in the content list have to be unique
            // and should stay the same between releases.
            c.id = list[i].id;
            c.adsRequire = list[i].adsRequire;
            c.skinName = list[i].skinName;
            // Everything that belongs to the turning side is parented to the face, because the
            // flip narrows this transform and its children shrink along with it.
            var face = Image(rt.Transform, "Face", Color.White, PanelSprite, Center, new Vector2(0, 30), new Vector2(w, 340), raycast: true);
            c.bgImg = face;
            c.cardBtn = face.GameObject.AddComponent<Button>();
            c.cardBtn.TargetGraphic = face;
            c.backMark = Label(face.Transform, "Back", "?", 120f, new Color(1f, 1f, 1f, 0.85f), Center, Vector2.Zero, new Vector2(w, 200), bold: true).GameObject;
            var fig = UiFactory.CreateRect(face.Transform, "Skin");
            fig.Place(Center, new Vector2(0, 30), new Vector2(300, 220), Center);
            c.skeletonAnimation = fig.GameObject.AddComponent<StickPortrait>();
            var bar = UiFactory.CreateRect(face.Transform, "Progress");
            bar.Place(Bottom, new Vector2(0, 40), new Vector2(180, 28), Center);
            Image(bar.Transform, "Track", new Color(0.82f, 0.82f, 0.85f), MatchIcons.Bar("track", Color.White), Center, Vector2.Zero, new Vector2(180, 24));
            var fill = Image(bar.Transform, "Fill", Purple, MatchIcons.Bar("fill", Color.White), Center, Vector2.Zero, new Vector2(180, 24));
            // The image type has to be Filled for the FillAmount set by Card.UpdateDisplay to show
            // as a growing bar.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            c.fillProcess = fill;
            c.processText = Label(bar.Transform, "Count", "0/1", 18f, Ink, Center, Vector2.Zero, new Vector2(180, 26), bold: true);
            c.processBar = bar.GameObject;
            // The progress bar and the two badges share one place at the bottom of the face. That
            // works because Card shows at most one of them: the bar while ads are missing, then
            // either "Worn" or "Tap to wear".
            c.unlocked = Image(face.Transform, "Unlocked", Blue, PanelSprite, Bottom, new Vector2(0, 40), new Vector2(180, 36)).GameObject;
            Keyed(Label(c.unlocked.Transform, "Text", "Tap to wear", 18f, Color.White, Center, Vector2.Zero, new Vector2(170, 32), bold: true), "cards_tap_to_wear");
            c.selected = Image(face.Transform, "Selected", Green, PanelSprite, Bottom, new Vector2(0, 40), new Vector2(180, 36)).GameObject;
            Keyed(Label(c.selected.Transform, "Text", "Worn", 18f, Color.White, Center, Vector2.Zero, new Vector2(170, 32), bold: true), "cards_worn");
            // Attached to the card and not to the face, so the button keeps its width during the
            // flip. It lies below the face, with its top edge 20 under the face's lower edge.
            c.watchAdsBtn = KeyedButton(rt.Transform, "WatchAd", "cards_watch_ad", "Watch an ad", Purple, Bottom, new Vector2(0, 24), new Vector2(w, 52), 20f, UiGlyph.Play);
            cards.Add(c);
        }
        p.cards = cards.ToArray();
    }


    // ---- small popups ----

    static Button OkButton(RectTransform panel) =>
        KeyedButton(panel.Transform, "Ok", "common_ok", "OK", Green, Bottom, new Vector2(0, 44), new Vector2(180, 56), 24f);

    static void BuildNotEnough(Transform parent)
    {
        var p = Root<NotEnoughCoin>(parent, "NotEnoughCoin", new Vector2(480, 300), out var panel);
        p.popupName = PopupName.NOTENOUGHCOIN;
        Title(panel.Transform, "coins_not_enough_title", "Not enough coins");
        // The OK button is this popup's only way out, so it goes into close, which
        // NotEnoughCoin.Initialize uses without a null check to hide the popup.
        p.close = OkButton(panel);
        Image(panel.Transform, "Coin", Color.White, CoinIcon, Center, new Vector2(0, 20), new Vector2(80, 80));
        Keyed(Label(panel.Transform, "Text", "Win matches and take the daily gift to earn more.", 20f, Ink, Center, new Vector2(0, -50), new Vector2(420, 50)), "coins_not_enough_text");
    }

    static void BuildReward(Transform parent)
    {
        var p = Root<RewardPopup>(parent, "RewardPopup", new Vector2(480, 300), out var panel);
        p.popupName = PopupName.REWARD;
        Title(panel.Transform, "reward_title", "Reward");
        // Here too OK is the closing button; the panel otherwise gets just a title, and no picture
        // or amount of the reward is built.
        p.closeBtn = OkButton(panel);
    }

    static void BuildBossHint(Transform parent)
    {
        var p = Root<TutorialPopup>(parent, "TutorialPopup", new Vector2(620, 360), out var panel);
        p.popupName = PopupName.TUTORIAL;
        Title(panel.Transform, "boss_hint_title", "Watch the boss");
        Keyed(Label(panel.Transform, "Text", "The Executioner swings wide and slow: dash through the swing, then strike while it recovers.", 22f, Ink, Center,
            new Vector2(0, 10), new Vector2(560, 120)), "boss_hint_text");
        p.closeButton = OkButton(panel);
    }

    /// <summary>
    /// Differs from the other popups: there is no Root call and no panel, the dimming image itself
    /// carries the component and stretches over the whole parent. For that reason it has to be
    /// hidden by hand at the end.
    /// </summary>
    static void BuildTutorialUi(Transform parent)
    {
        var dim = UiFactory.CreateImage(parent, "TutorialUI", new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        var t = dim.GameObject.AddComponent<TutorialUI>();
        t.popupName = PopupName.TUTORIAL_UI;
        var hand = Image(dim.Transform, "Hand", Gold, UiSprite.Icon("hand", UiGlyph.ArrowUp, Ink, Gold), Center, Vector2.Zero, new Vector2(64, 64));
        hand.Transform.LocalRotation = 200f;
        // Handed over as a rectangle, so the tutorial can move the hand to the element it points
        // at; the centre position given above is just a start.
        t.hand = hand.RectTransform;
        dim.GameObject.SetActive(false);
    }
}

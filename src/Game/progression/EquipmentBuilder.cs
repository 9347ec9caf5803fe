/*
 * Assembles the equipment panel as a tree of UI objects and returns its EquipmentScreen, switched
 * off. Build lays out the frame, the tab row and one preview fighter, then calls a builder for
 * each of the four pages; the stats, weapons and skins pages receive that same fighter. The page
 * builders create widgets and store them in fields of the tab components, which are left to decide
 * what a tap does. Positions and sizes are fixed numbers fitted to one another, so changing one
 * means checking its neighbours.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;
using static Battle.MenuUi;

namespace Battle;

/// <summary>The equipment panel in code: its tab row, the preview fighter, and the stats, weapons, skins and rune pages.</summary>
internal static class EquipmentBuilder
{
    /// <summary>
    /// Rune nodes and skin pages are made from ProgressionContent.Current during this call, so that
    /// content has to be in place beforehand. The back button gets no listener here:
    /// EquipmentScreen.Initialize adds it, and ActiveScreen later turns the root on.
    /// </summary>
    public static EquipmentScreen Build(Transform parent, MenuScreen menu)
    {
        var root = PopupRoot(parent, "EquipmentScreen", new Vector2(1220, 610), out var panel);
        var screen = root.GameObject.AddComponent<EquipmentScreen>();
        var group = root.GameObject.AddComponent<TabGroup>();
        screen.tabGroup = group;
        // back, at the top-left: the coin counter sits at the top-right while the panel is open
        screen.backBtn = Button(panel.Transform, "Back", "", Ink, TopLeft, new Vector2(44, -40), new Vector2(56, 52), glyph: UiGlyph.ArrowLeft);

        var stage = Image(panel.Transform, "Stage", new Color(0.9f, 0.88f, 0.84f), PanelSprite, TopLeft, new Vector2(170, -330), new Vector2(300, 520));
        // The fighter hangs under the stage and not under a page, so it stays in view, with its
        // skin and weapon, when the page changes.
        var preview = Preview(stage.Transform, new Vector2(0, 40), new Vector2(280, 400));
        screen.previewCharacter = preview;

        var pages = UiFactory.CreateRect(panel.Transform, "Pages");
        // Stage and pages share the panel's width: 300 wide around x 170 covers 20 to 320, and 860
        // wide around x 770 covers 340 to 1200. That leaves 20 between them and at both edges of
        // the 1220 panel.
        pages.Place(TopLeft, new Vector2(770, -335), new Vector2(860, 540), Center);

        // The order here fixes the tab numbers: buttons and pages are matched by position, so a
        // new entry needs its page at the same place in group.tabs.
        var keys = new[] { ("equip_stats", "Stats"), ("equip_weapons", "Weapons"), ("equip_skins", "Skins"), ("equip_runes", "Runes") };
        var buttons = new List<TabButton>();
        for (int i = 0; i < keys.Length; i++)
        {
            var b = KeyedButton(panel.Transform, "Tab" + i, keys[i].Item1, keys[i].Item2, Color.White, TopLeft, new Vector2(420 + i * 190, -40),
                new Vector2(176, 50), 22f);
            var caption = Caption(b);
            if (caption != null) caption.Color = Ink;
            buttons.Add(b.GameObject.AddComponent<TabButton>());
        }
        group.tabButtons = buttons.ToArray();
        var stats = BuildStats(pages.Transform, preview);
        var weapons = BuildWeapons(pages.Transform, stage.Transform, preview);
        var shop = BuildShop(pages.Transform, stage.Transform, preview);
        var runes = BuildRunes(pages.Transform);
        // EquipmentScreen.Stats casts entry 0 to StatsTab and gives null for another type, so the
        // stats page has to stay first for the upgrade hint to appear.
        group.tabs = new Tab[] { stats, weapons, shop, runes };
        // Counted from 0 in group.tabs, so it has to follow if the skins page moves.
        menu.shopTabIndex = 2;
        root.GameObject.SetActive(false);
        return screen;
    }

    internal static PreviewCharacter Preview(Transform parent, Vector2 pos, Vector2 size)
    {
        var holder = UiFactory.CreateRect(parent, "PreviewCharacter");
        holder.Place(Center, pos, size, Center);
        // For a size of 280 by 400 the figure gets a rectangle of 640 by 380, wider than the
        // holder itself.
        var figure = UiFactory.CreateRect(holder.Transform, "Figure");
        // the figure's height follows the rectangle's width: a wide one, so it stands tall
        figure.Place(Center, Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 0.95f), Center);
        var p = holder.GameObject.AddComponent<PreviewCharacter>();
        p.figure = figure.GameObject.AddComponent<StickPortrait>();
        p.weaponImage = Image(holder.Transform, "Weapon", Color.White, WeaponIcon(null), Center, new Vector2(90, -20), new Vector2(70, 70));
        // No weapon is set yet, so the icon starts hidden; PreviewCharacter.EquipWeapon shows it
        // for a weapon whose id is not 0.
        p.weaponImage.GameObject.SetActive(false);
        p.weaponName = Label(holder.Transform, "WeaponName", "", 20f, Ink, Bottom, new Vector2(0, -20), new Vector2(260, 30));
        return p;
    }

    /// <summary>
    /// Makes a page that fills its parent, adds the tab component of type T and switches the object
    /// off. The four pages lie on top of each other, so they have to start hidden and be shown one
    /// at a time.
    /// </summary>
    static T Page<T>(Transform parent, string name) where T : Component, new()
    {
        var rt = UiFactory.CreateRect(parent, name);
        rt.Stretch();
        var tab = rt.GameObject.AddComponent<T>();
        rt.GameObject.SetActive(false);
        return tab;
    }

    /// <summary>
    /// Works in two passes: the first creates a button for each rune, the second resolves the
    /// requirements. One pass would not do, because a rune may need another that comes later in the
    /// list.
    /// </summary>
    static RuneTab BuildRunes(Transform pages)
    {
        var tab = Page<RuneTab>(pages, "Runes");
        var t = tab.Transform;
        Keyed(Label(t, "Text", "Runes wake up in a later season.", 24f, Ink, Top, new Vector2(0, -30), new Vector2(760, 44)), "equip_runes_soon");
        var data = ProgressionContent.Current.runes;
        // the links first, so the nodes draw over their ends
        var links = UiFactory.CreateRect(t, "Links");
        links.Stretch();
        var nodes = UiFactory.CreateRect(t, "Nodes");
        nodes.Stretch();
        // Finds buttons by rune id, while the buttons array keeps list order. With a repeated id
        // the later button replaces the earlier one here, so links start from the later one, yet
        // both stay in the array.
        var made = new Dictionary<int, SkillButton>(data.Count);
        var buttons = new SkillButton[data.Count];
        for (int i = 0; i < data.Count; i++)
        {
            var d = data[i];
            var disc = Image(nodes.Transform, "Rune" + d.id, Color.White, MatchIcons.Disc("rune", Purple), Center, new Vector2(d.x, d.y), new Vector2(84, 84));
            var b = disc.GameObject.AddComponent<SkillButton>();
            b.node = new SkillNode { id = d.id, nodeLevel = d.nodeLevel };
            Image(disc.Transform, "Glyph", Color.White, UiSprite.Icon("glyph Star", UiGlyph.Star, Color.White), Center, new Vector2(0, 6), new Vector2(40, 40));
            b.levelNodeTxt = Label(disc.Transform, "Level", Num(d.nodeLevel), 20f, Ink, Bottom, new Vector2(0, -16), new Vector2(60, 28), bold: true);
            made[d.id] = b;
            buttons[i] = b;
        }
        for (int i = 0; i < data.Count; i++)
        {
            var d = data[i];
            var needs = new List<NodeRequire>(d.requires?.Count ?? 0);
            foreach (var r in d.requires ?? new())
            {
                // An empty entry, or an id with no button, is passed over: it gets no line, no
                // label and no place in nodes, so nodes can be shorter than the data's list.
                if (r == null || !made.TryGetValue(r.id, out var from)) continue;
                needs.Add(new NodeRequire { node = from, levelRequre = r.levelRequre });
                // The two ends can be compared directly because nodes are placed from the centre
                // and both layers stretch over the same page.
                var a = from.RectTransform()!.AnchoredPosition;
                var z = new Vector2(d.x, d.y);
                var mid = (a + z) * 0.5f;
                // The link is a flat bar 6 high, put at the midpoint, as long as the distance
                // between the nodes, and then turned. From (0, 0) to (100, 100) it is about 141
                // long, centred on (50, 50) and turned 45 degrees.
                var line = Image(links.Transform, "Link" + r.id + "-" + d.id, new Color(0.45f, 0.42f, 0.55f), null, Center, mid, new Vector2(Vector2.Distance(a, z), 6));
                line.Transform.LocalRotation = MathF.Atan2(z.Y - a.Y, z.X - a.X) * (180f / MathF.PI);
                Label(links.Transform, "Needs" + r.id + "-" + d.id, Num(r.levelRequre), 18f, Grey, Center, mid + new Vector2(0, 18), new Vector2(40, 24));
            }
            buttons[i].nodes = needs.ToArray();
        }
        tab.skillButtons = buttons;
        return tab;
    }

    static StatsTab BuildStats(Transform pages, PreviewCharacter preview)
    {
        var tab = Page<StatsTab>(pages, "Stats");
        var t = tab.Transform;
        tab.previewCharacter = preview;
        tab.nameText = Label(t, "Name", "", 28f, Ink, Top, new Vector2(-200, -40), new Vector2(400, 40), TextAnchor.MiddleLeft, true);
        tab.levelText = Label(t, "Level", "Level 1", 34f, Blue, Top, new Vector2(200, -40), new Vector2(360, 44), TextAnchor.MiddleRight, true);
        Keyed(Label(t, "Now", "Now", 22f, Grey, Top, new Vector2(40, -100), new Vector2(160, 30)), "stats_now");
        Keyed(Label(t, "Next", "Next level", 22f, Grey, Top, new Vector2(260, -100), new Vector2(200, 30)), "stats_next");
        // Row order is tied to the index assignments after the loop: moving a row without moving
        // its index would put one stat's value beside another's name.
        var rows = new[] { ("stats_health", "Health", Green), ("stats_attack", "Attack", Red), ("stats_armor", "Armor", Blue),
            ("stats_crit", "Critical", Orange), ("stats_crit_damage", "Critical damage", Purple) };
        var now = new Label[rows.Length];
        var next = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 50 high and 56 apart, so the five sit at -150, -206, -262, -318 and -374
            // with 6 between them.
            float y = -150 - i * 56;
            Image(t, "Row" + i, i % 2 == 0 ? new Color(1f, 1f, 1f, 0.85f) : new Color(0.94f, 0.93f, 0.9f), PanelSprite, Top, new Vector2(0, y), new Vector2(780, 50));
            Image(t, "Dot" + i, rows[i].Item3, MatchIcons.Disc("stat-dot", Color.White), Top, new Vector2(-360, y), new Vector2(20, 20));
            Keyed(Label(t, "Name" + i, rows[i].Item2, 24f, Ink, Top, new Vector2(-220, y), new Vector2(240, 40), TextAnchor.MiddleLeft), rows[i].Item1);
            now[i] = Label(t, "Now" + i, "0", 26f, Ink, Top, new Vector2(40, y), new Vector2(160, 40), bold: true);
            Image(t, "Arrow" + i, Grey, UiSprite.Icon("glyph ArrowRight", UiGlyph.ArrowRight, Color.White), Top, new Vector2(150, y), new Vector2(26, 26));
            next[i] = Label(t, "Next" + i, "0", 26f, Green, Top, new Vector2(260, y), new Vector2(160, 40), bold: true);
        }
        tab.healthText = now[0]; tab.damageText = now[1]; tab.armorText = now[2]; tab.critText = now[3]; tab.critDMGText = now[4];
        tab.nextHealthText = next[0]; tab.nextDamageText = next[1]; tab.nextArmorText = next[2]; tab.nextCritText = next[3]; tab.nextCritDMGText = next[4];

        var b = Button(t, "Upgrade", "", Green, Bottom, new Vector2(0, 50), new Vector2(340, 84));
        var ub = b.GameObject.AddComponent<UpgradeButton>();
        // EquipmentScreen.ActiveScreen passes this button's rectangle to the tutorial, so it must
        // be set whenever upgradeButtons has an entry.
        ub.button = b;
        Keyed(Label(b.Transform, "Caption", "UPGRADE", 26f, Color.White, Top, new Vector2(0, -22), new Vector2(300, 34), bold: true), "stats_upgrade");
        Image(b.Transform, "Coin", Color.White, CoinIcon, Bottom, new Vector2(-56, 24), new Vector2(28, 28));
        ub.priceText = Label(b.Transform, "Price", "202", 24f, Color.White, Bottom, new Vector2(20, 24), new Vector2(100, 32), TextAnchor.MiddleLeft, true);
        ub.levelText = Label(t, "ButtonLevel", "", 20f, Grey, Bottom, new Vector2(0, 110), new Vector2(300, 28));
        var fx = UiFactory.CreateRect(t, "UpgradeFx");
        fx.Place(Bottom, new Vector2(0, 60), new Vector2(400, 200), Center);
        tab.upgradeFX = Burst(fx);
        tab.upgradeButtons = new[] { ub };
        return tab;
    }

    static WeaponTab BuildWeapons(Transform pages, Transform stage, PreviewCharacter preview)
    {
        var tab = Page<WeaponTab>(pages, "Weapons");
        var t = tab.Transform;
        tab.previewCharacter = preview;
        // Six cells of 88 with five gaps of 10 take 578, which just fits the width of 580.
        var grid = Grid(t, "Grid", new Vector2(290, -250), new Vector2(580, 480), 88, 10);
        tab.holder = grid.Transform;
        // Only stores a function: each call builds one new cell under the given holder and copies
        // its parts into the item, so the grid stays empty until the function is called.
        tab.itemPrefab = holder =>
        {
            var item = Cell<WeaponItemUI>(holder, "Weapon", 60, out var bg, out var icon, out var lockObj);
            (item.bg, item.icon, item.lockObj) = (bg, icon, lockObj);
            return item;
        };
        var info = UiFactory.CreateRect(t, "Info");
        info.Place(TopRight, new Vector2(-130, -180), new Vector2(250, 320), Center);
        var wi = info.GameObject.AddComponent<WeaponInfoUpdate>();
        wi.weapon = tab;
        wi.currentWeapon = Label(info.Transform, "WeaponName", "", 24f, Ink, Top, new Vector2(0, -20), new Vector2(250, 36), bold: true);
        wi.HP = BonusRow(info.Transform, "HP", -70, Green);
        wi.ATK = BonusRow(info.Transform, "ATK", -110, Red);
        wi.DEF = BonusRow(info.Transform, "DEF", -150, Blue);
        wi.CRIT = BonusRow(info.Transform, "CRIT", -190, Orange);
        wi.CRD = BonusRow(info.Transform, "CRD", -230, Purple);
        wi.Special = Label(info.Transform, "Special", "", 18f, Ink, Top, new Vector2(0, -280), new Vector2(250, 60));
        var buy = Button(t, "Buy", "", Blue, BottomRight, new Vector2(-130, 60), new Vector2(240, 84));
        tab.buyButton = buy;
        tab.equipText = Keyed(Label(buy.Transform, "Caption", "EQUIP", 26f, Color.White, Top, new Vector2(0, -24), new Vector2(220, 34), bold: true), "weapons_equip");
        // Coin and number share one parent, so switching tab.priceRow off hides both and leaves
        // the caption.
        var priceRow = UiFactory.CreateRect(buy.Transform, "PriceRow");
        priceRow.Place(Bottom, new Vector2(0, 22), new Vector2(200, 32), Center);
        Image(priceRow.Transform, "Coin", Color.White, CoinIcon, Left, new Vector2(50, 0), new Vector2(26, 26));
        tab.priceText = Label(priceRow.Transform, "Price", "", 24f, Color.White, Left, new Vector2(120, 0), new Vector2(100, 32), TextAnchor.MiddleLeft, true);
        tab.priceRow = priceRow.GameObject;
        var fx = UiFactory.CreateRect(t, "Confetti");
        fx.Place(Center, Vector2.Zero, new Vector2(800, 500), Center);
        tab.confettiFX = Burst(fx);
        return tab;
    }

    /// <summary>Six square cells a row, filled from the top-left.</summary>
    static RectTransform Grid(Transform parent, string name, Vector2 pos, Vector2 size, float cell, float gap)
    {
        var grid = UiFactory.CreateRect(parent, name);
        grid.Place(TopLeft, pos, size, Center);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(cell, cell);
        layout.Spacing = new Vector2(gap, gap);
        layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.ConstraintCount = 6;
        return grid;
    }

    /// <summary>A tappable cell of a grid: its frame, an icon, and a lock in its corner.</summary>
    static T Cell<T>(Transform holder, string name, float iconSize, out Image bg, out Image icon, out GameObject lockObj) where T : Component, new()
    {
        // Frame, button and the T component share one object, so the item sits where the tap
        // lands; icon and lock are children.
        bg = UiFactory.CreateImage(holder, name, Color.White, PanelSprite);
        var button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        icon = Image(bg.Transform, "Icon", Color.White, null, Center, Vector2.Zero, new Vector2(iconSize, iconSize));
        lockObj = Image(bg.Transform, "Lock", new Color(0.1f, 0.1f, 0.12f, 0.6f), UiSprite.Icon("glyph Lock", UiGlyph.Lock, Color.White),
            BottomRight, new Vector2(-15, 15), new Vector2(23, 23)).GameObject;
        return bg.GameObject.AddComponent<T>();
    }

    /// <summary>
    /// Returns the label, but the hidden object is its parent row, dot included. Setting the text
    /// alone therefore shows nothing: the row has to be switched on as well.
    /// </summary>
    static Label BonusRow(Transform parent, string name, float y, Color color)
    {
        var row = UiFactory.CreateRect(parent, name + "Row");
        row.Place(Top, new Vector2(0, y), new Vector2(250, 34), Center);
        Image(row.Transform, "Dot", color, MatchIcons.Disc("stat-dot", Color.White), Left, new Vector2(14, 0), new Vector2(16, 16));
        var l = Label(row.Transform, name, "", 22f, Ink, Left, new Vector2(130, 0), new Vector2(210, 34), TextAnchor.MiddleLeft, true);
        row.GameObject.SetActive(false);
        return l;
    }

    /// <summary>
    /// Makes one button and one grid for each content page, then the action buttons and the strip
    /// with the skin's bonuses. The tab and button lists stay parallel because each pass of the
    /// loop adds one entry to both.
    /// </summary>
    static ShopSkin BuildShop(Transform pages, Transform stage, PreviewCharacter preview)
    {
        var tab = Page<ShopSkin>(pages, "Skins");
        var t = tab.Transform;
        tab.previewCharacter = preview;
        var content = ProgressionContent.Current;
        var tabs = new List<ShopTab>();
        var buttons = new List<ShopTabButton>();
        for (int i = 0; i < content.pages.Count; i++)
        {
            var page = content.pages[i];
            var b = Button(t, "Page" + i, page.title, Color.White, TopLeft, new Vector2(90 + i * 170, -26), new Vector2(160, 44), 20f);
            var cap = Caption(b);
            if (cap != null) { cap.Color = Ink; Keyed(cap, page.title); }
            buttons.Add(b.GameObject.AddComponent<ShopTabButton>());
            // Six cells of 80 with five gaps of 12 take 540 of the 580 available. The grids of all
            // pages lie in the same place, which is why each is switched off below.
            var grid = Grid(t, "Cells" + i, new Vector2(290, -240), new Vector2(580, 360), 80, 12);
            var st = grid.GameObject.AddComponent<ShopTab>();
            st.pageItems = page;
            st.holder = grid.Transform;
            st.prefabItem = holder =>
            {
                var item = Cell<ShopItem>(holder, "Skin", 64, out var bg, out var icon, out var lockObj);
                (item.bg, item.icon, item.lockObj) = (bg, icon, lockObj);
                return item;
            };
            grid.GameObject.SetActive(false);
            tabs.Add(st);
        }
        tab.shopTabs = tabs.ToArray();
        tab.tabButtons = buttons.ToArray();

        var coin = Button(t, "CoinUnlock", "", Green, BottomRight, new Vector2(-130, 60), new Vector2(240, 84));
        Keyed(Label(coin.Transform, "Caption", "BUY", 26f, Color.White, Top, new Vector2(0, -24), new Vector2(220, 34), bold: true), "shop_buy");
        Image(coin.Transform, "Coin", Color.White, CoinIcon, Bottom, new Vector2(-56, 22), new Vector2(26, 26));
        Label(coin.Transform, "Price", "3000", 24f, Color.White, Bottom, new Vector2(20, 22), new Vector2(100, 32), TextAnchor.MiddleLeft, true);
        tab.coinUnlockButton = coin;
        tab.adsUnlockButton = KeyedButton(t, "AdsUnlock", "shop_watch_ad", "Watch an ad", Purple, BottomRight, new Vector2(-130, 60), new Vector2(240, 84), 24f, UiGlyph.Play);
        tab.specialButton = Button(t, "Special", "", Orange, BottomRight, new Vector2(-130, 60), new Vector2(240, 84), 20f);
        tab.specialText = Label(tab.specialButton.Transform, "Caption", "", 20f, Color.White, Center, Vector2.Zero, new Vector2(220, 76), bold: true);
        var owned = Image(t, "Owned", Green, PanelSprite, BottomRight, new Vector2(-130, 60), new Vector2(240, 84));
        Keyed(Label(owned.Transform, "Caption", "WORN", 26f, Color.White, Center, Vector2.Zero, new Vector2(220, 60), bold: true), "shop_worn");
        tab.unlockedButton = owned.GameObject;
        // These three and the owned plate have the same position and size, so two switched on
        // together would overlap. The plate is not in the array: code that hides allButton must
        // handle unlockedButton separately.
        tab.allButton = new[] { coin.GameObject, tab.adsUnlockButton.GameObject, tab.specialButton.GameObject };
        foreach (var g in tab.allButton) g.SetActive(false);
        owned.GameObject.SetActive(false);

        var info = UiFactory.CreateRect(t, "Passive");
        info.Place(BottomLeft, new Vector2(290, 70), new Vector2(560, 110), Center);
        var si = info.GameObject.AddComponent<SkinInfoUpdater>();
        si.shopSkin = tab;
        si.passive = Label(info.Transform, "Passive", "", 20f, Ink, Top, new Vector2(0, -18), new Vector2(560, 34), TextAnchor.MiddleLeft, true);
        si.HP = SkinBonus(info.Transform, "HP", 0);
        si.ATK = SkinBonus(info.Transform, "ATK", 1);
        si.DEF = SkinBonus(info.Transform, "DEF", 2);
        si.CRIT = SkinBonus(info.Transform, "CRIT", 3);
        si.CRD = SkinBonus(info.Transform, "CRD", 4);
        var fx = UiFactory.CreateRect(t, "Firework");
        fx.Place(Center, Vector2.Zero, new Vector2(800, 500), Center);
        tab.firework = Burst(fx);
        return tab;
    }

    /// <summary>
    /// Places bonus i in three columns: the remainder picks the column and the whole part of i / 3
    /// the row. Index 4 gives column 1, row 1, so (240, -88). Unlike BonusRow, it does not switch
    /// the row off.
    /// </summary>
    static Label SkinBonus(Transform parent, string name, int i)
    {
        var row = UiFactory.CreateRect(parent, name + "Row");
        row.Place(TopLeft, new Vector2(60 + (i % 3) * 180, -56 - (i / 3) * 32), new Vector2(170, 30), Center);
        var l = Label(row.Transform, name, "", 20f, Ink, Center, Vector2.Zero, new Vector2(170, 30), TextAnchor.MiddleLeft);
        return l;
    }
}

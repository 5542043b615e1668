/*
 * Builds the gun store screen and the small 3D stage that shows the gun models. BuildStore copies
 * the catalogue's prices and names into arrays on b.Menu and b.Guns, then creates the gun lists,
 * buying controls, statistics and upgrade rows and stores them in fields of those two objects,
 * which act on the clicks. A gun is known everywhere by its position in its catalogue list, which
 * also picks its button, statistics panel and model. The helpers each build one repeated piece and
 * return the part that the caller must keep. The store is left hidden, and BuildGunStage runs
 * last.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Weapons;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Shell;

public static partial class MenuScene
{
    /// <summary>
    /// The order is fixed by SpecPanel, which assigns bars and values to damage, clip size,
    /// accuracy and range by index. Reordering the names alone would put them beside the wrong
    /// numbers.
    /// </summary>
    static readonly string[] StatNames = { "DAMAGE", "CLIP SIZE", "ACCURACY", "RANGE" };

    /// <summary>
    /// Needs b.Menu, b.Guns and b.Root in place. The catalogue must hold at least eight primary and
    /// four secondary guns, because the loops below index it with fixed counts; further entries
    /// would get prices but no button.
    /// </summary>
    static void BuildStore(Build_ b)
    {
        var menu = b.Menu;
        var guns = b.Guns;
        var store = Rect("gunsStorePanel", b.Root, 0f, 0f, 1280f, 720f);
        store.Stretch();
        store.GameObject.AddComponent<CanvasGroup>();
        MenuTweens.Animate(store.GameObject, MenuTweens.ZoomOut);
        menu.gunsStorePanel = store.GameObject;
        var st = store.Transform;
        Label("Store Title", st, 40f, 30f, 500f, 60f, "GUN STORE", 44f, TextAnchor.MiddleLeft, Emblem.Gold);

        var primary = GunCatalogue.Primary;
        var secondary = GunCatalogue.Secondary;
        // These parallel arrays keep catalogue order, so moving a gun in the catalogue changes its
        // number in all of them together.
        menu.primaryGunPrice = Array.ConvertAll(primary, g => g.Cash);
        menu.primaryGunGold = Array.ConvertAll(primary, g => g.Gold);
        menu.SecondaryGunPrice = Array.ConvertAll(secondary, g => g.Cash);
        menu.SecondaryGunGold = Array.ConvertAll(secondary, g => g.Gold);
        menu.NoOfVideoCounter = Array.ConvertAll(primary, g => g.Videos);
        menu.NoOf_S_VideoCounter = Array.ConvertAll(secondary, g => g.Videos);
        guns.PrimaryName = Array.ConvertAll(primary, g => g.Name);
        guns.SecondaryName = Array.ConvertAll(secondary, g => g.Name);

        // The gun lists.
        var left = Panel("Gun Lists", st, 30f, 196f, 360f, 500f).Transform;
        // The extra argument is passed to ShowStoreTab on a click: false for the primary list,
        // true for the secondary one.
        Button("Primary Tab", left, 14f, 12f, 160f, 40f, "PRIMARY", Blue).OnClick.AddListener(menu.ShowStoreTab, false);
        Button("Secondary Tab", left, 186f, 12f, 160f, 40f, "SECONDARY", Blue).OnClick.AddListener(menu.ShowStoreTab, true);
        var allPrimary = Rect("allPrimary", left, 0f, 62f, 360f, 400f);
        menu.allPrimary = allPrimary.GameObject;
        guns.PrimaryBtn = new Kestrelgate.Engine.Animation.Animator[8];
        // Seven locks for eight guns, because gun 0 has none. The lock of gun i is therefore at i
        // - 1: gun 3 uses PrimaryLock[2].
        menu.PrimaryLock = new GameObject[7];
        for (int i = 0; i < 8; i++)
        {
            // The click handler needs its own copy; the loop variable is shared and would be 8 by
            // the time a button is pressed.
            int gun = i;
            // Two columns, filled row by row: gun 5 is at x = 14 + 170 = 184 and y = 2 * 94 = 188.
            var btn = GunButton(allPrimary.Transform, "PrimaryBtn" + i, 14f + (i % 2) * 170f, (i / 2) * 94f, primary[i]);
            // Both objects must hear of the choice, since menu holds the prices and locks and guns
            // the names and statistics. Primary guns also switch the category; the secondary
            // handler below has no such step.
            btn.OnClick.AddListener(() => { menu.setGunPrimary(gun); guns.setGunPrimary(gun); guns.ChangeCatagory(GunsManager.Category(gun)); });
            guns.PrimaryBtn[i] = MenuTweens.Animate(btn.GameObject, MenuTweens.IsActive);
            if (i > 0) menu.PrimaryLock[i - 1] = ThumbLock(btn.Transform, "PrimaryLock" + i);
        }
        var allSecondary = Rect("allSecondary", left, 0f, 62f, 360f, 400f);
        menu.allSecondary = allSecondary.GameObject;
        guns.SecondaryBtn = new Kestrelgate.Engine.Animation.Animator[4];
        // Shifted by one like the primary locks, so secondary gun 0 has no entry.
        menu.SecondaryLock = new GameObject[3];
        for (int i = 0; i < 4; i++)
        {
            int gun = i;
            var btn = GunButton(allSecondary.Transform, "SecondaryBtn" + i, 14f + (i % 2) * 170f, (i / 2) * 94f, secondary[i]);
            btn.OnClick.AddListener(() => { menu.SetGunSecondary(gun); guns.setGunSecondary(gun); });
            guns.SecondaryBtn[i] = MenuTweens.Animate(btn.GameObject, MenuTweens.IsActive);
            if (i > 0) menu.SecondaryLock[i - 1] = ThumbLock(btn.Transform, "SecondaryLock" + i);
        }
        // Both lists lie on the same spot, so neither is shown until a tab is chosen.
        allPrimary.GameObject.SetActive(false);
        allSecondary.GameObject.SetActive(false);
        Button("Store Back", left, 14f, 444f, 332f, 44f, "< BACK", Grey).OnClick.AddListener(menu.BackFromGunStore);

        // The gun in view.
        guns.RifleIcon = Category(st, "RifleIcon", "ASSAULT RIFLE");
        guns.ShotIcon = Category(st, "ShotIcon", "SHOTGUN");
        guns.SniperIcon = Category(st, "SniperIcon", "SNIPER RIFLE");
        guns.SidearmIcon = Category(st, "SidearmIcon", "SIDEARM");
        var namePack = Rect("GunNamePack", st, 420f, 226f, 440f, 56f);
        guns.GunNamePackAnim = MenuTweens.Animate(namePack.GameObject, MenuTweens.NamePop);
        guns.NameText = Label("NameText", namePack.Transform, 0f, 0f, 440f, 56f, "", 38f, TextAnchor.MiddleCenter);

        // Buying and equipping.
        var buy = Rect("BuyBtn", st, 420f, 560f, 440f, 130f);
        menu.BuyBtn = buy.GameObject;
        // PriceButton returns the price text and not the button, so menu can write the price
        // later. The argument names the way of paying: 1 for cash, 2 for gold.
        menu.PrimaryPrice = PriceButton(buy.Transform, "Buy Cash", 0f, CashColor, "$", () => menu.BuyPrimaryGun(1));
        menu.PrimaryGold = PriceButton(buy.Transform, "Buy Gold", 228f, Emblem.Gold, "G", () => menu.BuyPrimaryGun(2));
        Label("Videos Caption", buy.Transform, 0f, 84f, 300f, 24f, "VIDEOS WATCHED", 13f, TextAnchor.MiddleRight, Dim);
        menu.NumOfVideos = Label("NumOfVideos", buy.Transform, 310f, 84f, 130f, 24f, "", 13f, TextAnchor.MiddleLeft, Dim);
        buy.GameObject.SetActive(false);
        // Lies exactly over the primary buying block, with its own texts and purchase method, so
        // the two must not be shown together.
        var buy2 = Rect("Buy2nd", st, 420f, 560f, 440f, 130f);
        menu.Buy2nd = buy2.GameObject;
        menu.SecondaryPrice = PriceButton(buy2.Transform, "Buy Cash", 0f, CashColor, "$", () => menu.BuySecondryGun(1));
        menu.SecondaryGold = PriceButton(buy2.Transform, "Buy Gold", 228f, Emblem.Gold, "G", () => menu.BuySecondryGun(2));
        Label("Videos Caption", buy2.Transform, 0f, 84f, 300f, 24f, "VIDEOS WATCHED", 13f, TextAnchor.MiddleRight, Dim);
        menu.Num_S_OfVideos = Label("Num_S_OfVideos", buy2.Transform, 310f, 84f, 130f, 24f, "", 13f, TextAnchor.MiddleLeft, Dim);
        buy2.GameObject.SetActive(false);
        var select = Button("SelectBtn", st, 520f, 570f, 240f, 70f, "EQUIP", Green);
        select.GetComponentInChildren<Text>()!.FontSize = 24f;
        select.OnClick.AddListener(menu.EquipGun);
        menu.SelectBtn = select.GameObject;

        // Statistics and upgrades.
        var weapon = Panel("WeaponPanel", st, 890f, 196f, 360f, 500f);
        guns.WeaponPanel = weapon.GameObject;
        var wt = weapon.Transform;
        Label("Stats Heading", wt, 20f, 12f, 320f, 30f, "STATISTICS", 18f, TextAnchor.MiddleLeft, Accent);
        guns.PrimarySpec = new GameObject[8];
        // One hidden panel per gun, at the same index as its button. Secondary guns use
        // SpecController2nd, which the constraint on SpecPanel requires to derive from
        // SpecController.
        for (int i = 0; i < 8; i++) guns.PrimarySpec[i] = SpecPanel<SpecController>(wt, "PrimarySpec" + i, primary[i]);
        guns.SecondarySpec = new GameObject[4];
        for (int i = 0; i < 4; i++) guns.SecondarySpec[i] = SpecPanel<SpecController2nd>(wt, "SecondarySpec" + i, secondary[i]);

        Label("Upgrade Heading", wt, 20f, 236f, 320f, 30f, "UPGRADE", 18f, TextAnchor.MiddleLeft, Accent);
        Label("Cash Caption", wt, 20f, 270f, 140f, 26f, "YOUR CASH", 14f, TextAnchor.MiddleLeft, Dim);
        guns.CashTxt = Label("CashTxt", wt, 160f, 270f, 180f, 26f, "", 17f, TextAnchor.MiddleRight, CashColor);
        // One call feeds two owners: the row object goes to menu, while its level and price texts
        // go to guns. The two fields called GunLevelText thus hold different things.
        menu.GunLevelText = UpgradeRow(wt, "GunLevelText", out guns.GunLevelText, out guns.UpgradeTxt, guns.UpgradeGun);
        menu.GunLevelText2 = UpgradeRow(wt, "GunLevelText2", out guns.GunLevelText2, out guns.UpgradeTxt_S, guns.UpgradeSecondaryGun);
        // Sits to the right of the level text, which ends at x = 180, in the strip above the
        // upgrade button.
        var max = Box("MaxUpgraded_Img", wt, 200f, 306f, 140f, 34f, Emblem.Gold, Sprites.RoundedRect, sliced: true);
        max.PixelsPerUnitMultiplier = 0.5f;
        Label("Max Text", max.Transform, 0f, 0f, 140f, 34f, "MAX LEVEL", 15f, TextAnchor.MiddleCenter, new Color(40, 30, 10, 255));
        guns.MaxUpgraded_Img = max.GameObject;
        // Created after the upgrade rows, so it is drawn over them. It spans 300 to 490 down the
        // panel and so covers the button, which runs from 356 to 426.
        var upLock = Box("UpgradeLock", wt, 10f, 300f, 340f, 190f, new Color(24, 28, 40, 252), Sprites.RoundedRect, sliced: true);
        LockGlyph(upLock.Transform, 154f, 50f, 32f);
        Label("Upgrade Lock Text", upLock.Transform, 0f, 100f, 340f, 40f, "BUY THIS GUN TO UPGRADE IT", 15f, TextAnchor.MiddleCenter, Dim);
        menu.UpgradeLock = upLock.GameObject;
        upLock.GameObject.SetActive(false);

        // Two separate effects, as menu reports an unlocked gun and guns an upgrade. The first is
        // centred on the screen at 440 + 200 = 640, the second on the statistics panel at 870 +
        // 200 = 1070.
        menu.UpgradeEffect = Celebration(st, "UpgradeEffect", "GUN UNLOCKED", 440f, 420f);
        guns.UpgradeEffect = Celebration(st, "Gun UpgradeEffect", "UPGRADED", 870f, 340f);

        store.GameObject.SetActive(false);
        // The stage is not a child of the store panel, so hiding the panel does not hide it; its
        // camera and models have their own active state.
        BuildGunStage(b);
    }

    /// <summary>
    /// Leaves the button's own caption empty and draws the gun's outline and name instead. Callers
    /// add the click, the highlight animation and the lock.
    /// </summary>
    static Button GunButton(Transform parent, string name, float x, float y, LayoutGun gun)
    {
        var btn = Button(name, parent, x, y, 160f, 86f, "", new Color(44, 54, 76, 255));
        GunArt.Silhouette("Art", btn.Transform, 14f, 6f, 132f, 54f, gun);
        Label("Name", btn.Transform, 8f, 58f, 144f, 24f, gun.Name, 13f, TextAnchor.MiddleCenter);
        return btn;
    }

    static GameObject ThumbLock(Transform parent, string name)
    {
        var l = Box(name, parent, 120f, 8f, 32f, 32f, new Color(14, 16, 24, 220), Sprites.Circle);
        // The badge lies on top of the gun button, so it must let clicks through for a locked gun
        // to be selectable.
        l.RaycastTarget = false;
        LockGlyph(l.Transform, 9f, 12f, 14f);
        return l.GameObject;
    }

    /// <summary>
    /// Returns the caption already hidden; the caller only has to store it.
    /// </summary>
    static GameObject Category(Transform parent, string name, string caption)
    {
        var c = Rect(name, parent, 420f, 196f, 440f, 28f);
        Box("Category Back", c.Transform, 140f, 2f, 160f, 24f, new Color(255, 255, 255, 20), Sprites.RoundedRect, sliced: true);
        Label("Category", c.Transform, 0f, 0f, 440f, 28f, caption, 15f, TextAnchor.MiddleCenter, Accent);
        c.GameObject.SetActive(false);
        return c.GameObject;
    }

    /// <summary>
    /// The buttons are 212 wide and placed at 0 and 228, which leaves a gap of 16 and fills the 440
    /// wide buying block.
    /// </summary>
    static Text PriceButton(Transform parent, string name, float x, Color color, string sign, Action onClick)
    {
        var btn = Button(name, parent, x, 0f, 212f, 70f, "", new Color(44, 54, 76, 255));
        btn.OnClick.AddListener(onClick);
        Label("Buy Caption", btn.Transform, 0f, 4f, 212f, 22f, "BUY", 13f, TextAnchor.MiddleCenter, Dim);
        Label("Sign", btn.Transform, 16f, 26f, 40f, 40f, sign, 24f, TextAnchor.MiddleCenter, color);
        return Label("Price", btn.Transform, 56f, 26f, 140f, 40f, "", 24f, TextAnchor.MiddleLeft, color);
    }

    /// <summary>
    /// The type parameter decides which controller runs the panel; the layout and the fields filled
    /// here come from the base class and are the same for both.
    /// </summary>
    static GameObject SpecPanel<T>(Transform parent, string name, LayoutGun gun) where T : SpecController, new()
    {
        var panel = Rect(name, parent, 0f, 46f, 360f, 210f);
        var spec = panel.GameObject.AddComponent<T>();
        spec.DAMGE = gun.Damage; spec.CLIP_SIZE = gun.Clip; spec.ACCURACY = gun.Accuracy; spec.RANGE = gun.Range;
        var fills = new Image[4];
        var texts = new Text[4];
        for (int k = 0; k < 4; k++)
        {
            // Rows start at 0, 46, 92 and 138. The last bar ends at 174, or 220 in the weapon
            // panel, just above the UPGRADE heading at 236.
            float y = k * 46f;
            Label("Stat Name", panel.Transform, 20f, y, 200f, 22f, StatNames[k], 13f, TextAnchor.MiddleLeft, Dim);
            texts[k] = Label("Stat Value", panel.Transform, 220f, y, 120f, 22f, "", 13f, TextAnchor.MiddleRight);
            Box("Stat Back", panel.Transform, 20f, y + 24f, 320f, 12f, new Color(50, 58, 76, 255), Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.3f;
            // Covers the same rectangle as the dark track, so the filled part reads as a share of
            // the full 320 units.
            fills[k] = Filled("Stat Fill", panel.Transform, 20f, y + 24f, 320f, 12f, Accent, null, FillMethod.Horizontal, 0);
        }
        spec.DamageImg = fills[0]; spec.ClipSize_Img = fills[1]; spec.AccuracyImg = fills[2]; spec.RangeImg = fills[3];
        spec.DamagePer_Text = texts[0]; spec.ClipSizePer_Text = texts[1]; spec.AccuracyPer_Text = texts[2]; spec.RangePer_Text = texts[3];
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Hands back three things: the hidden row as the result, and the level and price texts through
    /// the out parameters, which can write straight into the caller's fields.
    /// </summary>
    static GameObject UpgradeRow(Transform parent, string name, out Text? level, out Text? price, Action upgrade)
    {
        var row = Rect(name, parent, 0f, 300f, 360f, 180f);
        level = Label("Level", row.Transform, 20f, 6f, 160f, 34f, "Lv. 1", 24f, TextAnchor.MiddleLeft);
        var btn = Button("Upgrade", row.Transform, 20f, 56f, 320f, 70f, "", new Color(170, 120, 40, 255));
        btn.OnClick.AddListener(upgrade);
        Label("Upgrade Caption", btn.Transform, 0f, 6f, 320f, 26f, "UPGRADE", 18f, TextAnchor.MiddleCenter);
        Label("Sign", btn.Transform, 100f, 34f, 30f, 30f, "$", 18f, TextAnchor.MiddleCenter, CashColor);
        price = Label("Price", btn.Transform, 130f, 34f, 120f, 30f, "", 18f, TextAnchor.MiddleLeft, CashColor);
        Label("Upgrade Note", row.Transform, 20f, 134f, 320f, 36f, "Each level raises every statistic of the gun.", 13f, TextAnchor.MiddleLeft, Dim).Wrap = true;
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    static GameObject Celebration(Transform parent, string name, string caption, float x, float y)
    {
        var fx = Rect(name, parent, x, y, 400f, 160f);
        // The burst and the ring share the centre (200, 60): 120 + 80 and -20 + 80 for the one,
        // 140 + 60 and 0 + 60 for the other.
        var burst = Box("Burst", fx.Transform, 120f, -20f, 160f, 160f, new Color(255, 210, 90, 120), Sprites.SoftCircle);
        burst.RaycastTarget = false;
        Box("Ring", fx.Transform, 140f, 0f, 120f, 120f, Emblem.Gold, Sprites.Ring).RaycastTarget = false;
        Label("Caption", fx.Transform, 0f, 118f, 400f, 40f, caption, 28f, TextAnchor.MiddleCenter, Emblem.Gold);
        MenuTweens.Animate(fx.GameObject, MenuTweens.PopIn);
        fx.GameObject.SetActive(false);
        return fx.GameObject;
    }

    /// <summary>The 3D corner of the store: a camera, a light and the turning gun models.</summary>
    static void BuildGunStage(Build_ b)
    {
        var menu = b.Menu;
        var cam = new GameObject("GunCamera");
        // Stands 2.6 units in front of the turntable and 0.06 above its final height of -0.02.
        cam.Transform.Position = new Vector3(0f, 0.04f, -2.6f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(22, 28, 40, 255);
        camera.Tag = "MainCamera";
        // Starts inactive so that it does not draw over the menu; menu.GunCamera is the handle for
        // switching it on.
        cam.SetActive(false);
        menu.GunCamera = cam;

        var sun = new GameObject("Gun Light");
        sun.Transform.Rotation = MathUtil.Euler(35f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.2f;
        // Unlike the light above, this is a global render setting, so it affects everything drawn
        // in the scene and not only the guns.
        RenderSettings.AmbientLight = new Color(90, 96, 110, 255);

        var turntable = new GameObject("Gun Turntable");
        turntable.Transform.Position = new Vector3(0f, 0f, 0f);
        turntable.AddComponent<Turntable>();
        turntable.Transform.Position = new Vector3(0f, -0.02f, 0f);
        menu.Primary_Guns_Mesh = new GameObject[8];
        for (int i = 0; i < 8; i++)
        {
            // The models are children of the turntable, so one turning object moves whichever is
            // shown. All start hidden and overlap, so the previous gun must be hidden before
            // another is displayed.
            var model = GunArt.Model("Primary_Guns_Mesh" + i, turntable.Transform, GunCatalogue.Primary[i]);
            model.SetActive(false);
            menu.Primary_Guns_Mesh[i] = model;
        }
        // Kept apart from the primary models, so secondary gun 0 is index 0 here and not 8.
        menu.Secondary_Guns_Mesh = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var model = GunArt.Model("Secondary_Guns_Mesh" + i, turntable.Transform, GunCatalogue.Secondary[i]);
            model.SetActive(false);
            menu.Secondary_Guns_Mesh[i] = model;
        }
    }
}

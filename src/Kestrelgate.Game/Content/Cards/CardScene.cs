/*
 * Builds the whole card scene in code: backdrop, manager, four box slots and the two buttons that
 * leave the scene. Build only makes and wires objects; after that, clicks drive OpenCard_Box for a
 * single box and CardSceene_Manager for the scene. The manager, the card keys and the click sound
 * come before the slots because each slot is wired to them. Rewards, effects, blockers and leaving
 * buttons are made up front but switched off, and handed over through fields so that they can be
 * shown later.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Content.Shell;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Cards;

/// <summary>
/// The card scene after a level: four card boxes, of which the player opens as many as the level
/// earned; each shows its cash, item or card copies. CONTINUE goes back to the menu, CARDS to the
/// menu's cards panel.
/// </summary>
public static class CardScene
{
    static readonly Color Green = new(60, 150, 90, 255), Blue = new(70, 110, 190, 255), Violet = new(90, 70, 140, 255);

    /// <summary>Item rewards of the boxes: the key of draw results 1 to 4 (0 is cash).</summary>
    public static readonly string[] ItemKeys = { "", "Grenade", "MediKit", "Pills", "Gold" };

    public static void Build(Scene scene)
    {
        new GameObject("Performance").AddComponent<PerformanceSettings>().targetFrameRate = 60;
        var canvas = new GameObject("Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        var root = canvas.Transform;
        Box("Backdrop", root, 0f, 0f, 1280f, 720f, new Color(18, 22, 34, 255), Sprites.VerticalGradient).RectTransform.Stretch();
        Box("Glow", root, 240f, 40f, 800f, 640f, new Color(235, 180, 60, 30), Sprites.SoftCircle).RaycastTarget = false;

        var managerGo = new GameObject("CardSceene_Manager");
        var manager = managerGo.AddComponent<CardSceene_Manager>();
        manager.HeaderTxt = Label("HeaderTxt", root, 0f, 40f, 1280f, 60f, "", 40f, TextAnchor.MiddleCenter, Accent);
        Label("Sub Header", root, 0f, 100f, 1280f, 30f, "Tap a box to open it. Bonus objectives earn extra boxes.", 17f, TextAnchor.MiddleCenter, Dim);

        var keys = CardArt.KindKeys();
        var sound = managerGo.AddComponent<AudioSource>();
        sound.Clip = SoundLibrary.UiClick;
        // Without this the click would sound as soon as the scene starts. The four boxes share
        // this one source.
        sound.PlayOnAwake = false;

        var cardsBtns = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            // Slots are 240 wide with gaps of 40: they start at 100, 380, 660 and 940, and the
            // last ends at 1180, leaving the same margin of 100 on the 1280 wide canvas.
            float x = 100f + i * 280f;
            var slot = Rect("Box " + (i + 1), root, x, 160f, 240f, 420f).Transform;
            var box = slot.GameObject.AddComponent<OpenCard_Box>();
            box.playerPref_Name = ItemKeys;
            box.CardName = keys;
            box.OpenSound = sound;

            var closed = Rect("Closed", slot, 0f, 0f, 240f, 340f);
            CardArt.Crate("Card Box Art", closed.Transform, 20f, 60f, 200f, 200f, new Color(70, 80, 120, 255), new Color(235, 180, 60, 255));
            var open = Button("BoxOpen_Btn", closed.Transform, 30f, 280f, 180f, 56f, "OPEN", Green);
            open.OnClick.AddListener(box.OpenBox);
            // The whole box is a target too.
            var hit = closed.GameObject.AddComponent<Image>();
            // The image is invisible but still gives the button an area to be hit; the crate's own
            // parts ignore the pointer.
            hit.Color = Color.Clear;
            closed.GameObject.AddComponent<Button>().OnClick.AddListener(box.OpenBox);
            // The field gets the whole closed group, not just the OPEN button, so switching it off
            // removes crate, button and hit area together.
            box.BoxOpen_Btn = closed.GameObject;

            // The rewards: cash, four items, then one face per card kind.
            var faces = new GameObject?[5 + keys.Length];
            faces[0] = CardArt.Token("Card 0", slot, 0f, 0f, 240f, 340f, "CASH", new Color(120, 220, 120, 255), "$").GameObject;
            // Slot 0 of these three arrays is padding, so index k matches ItemKeys; a new item
            // needs an entry in each of them, and the 5 in the sizes and loops must grow with it.
            string[] itemCaptions = { "", "GRENADES", "MED KITS", "PILLS", "GOLD" };
            string[] glyphs = { "", "*", "+", "o", "G" };
            Color[] itemColors = { default, new(110, 130, 80, 255), new(235, 235, 235, 255), new(230, 120, 160, 255), Emblem.Gold };
            for (int k = 1; k < 5; k++)
                faces[k] = CardArt.Token("Card " + k, slot, 0f, 0f, 240f, 340f, itemCaptions[k], itemColors[k], glyphs[k]).GameObject;
            // Card kinds follow the five cash and item faces, so kind c sits at 5 + c: "SN" is
            // kind 2 and lands in faces[7]. Reordering Kinds moves keys and faces together.
            for (int c = 0; c < keys.Length; c++)
                faces[5 + c] = CardArt.Card("Card " + (5 + c), slot, 0f, 0f, 240f, 340f, c).GameObject;
            foreach (var f in faces)
            {
                MenuTweens.Animate(f!, MenuTweens.PopIn);
                // The faces all fill the same rectangle over the crate, so they must start hidden
                // or they would cover it and each other.
                f!.SetActive(false);
            }
            box.Card = faces;

            var effect = Box("CardEffect", slot, -40f, -40f, 320f, 420f, new Color(235, 180, 60, 110), Sprites.SoftCircle);
            effect.RaycastTarget = false;
            // The glow reaches 40 beyond the face on every side; as first sibling it is drawn
            // behind crate and faces although it was made after them.
            effect.Transform.SetAsFirstSibling();
            effect.GameObject.SetActive(false);
            box.CardEffect = effect.GameObject;
            // Both fields hold the same object, so switching one on or off switches the other too.
            box.EffectBlocker = effect.GameObject;

            box.Card_Reward_Txt = Label("Card_Reward_Txt", slot, 0f, 344f, 240f, 40f, "", 30f, TextAnchor.MiddleCenter, TextColor);
            var upgrade = Button("UpgradeBtn", slot, 30f, 384f, 180f, 44f, "UPGRADE", Violet);
            upgrade.OnClick.AddListener(manager.Goto_UpgradePanel);
            upgrade.GameObject.SetActive(false);
            box.UpgradeBtn = upgrade.GameObject;

            // Made last in the slot, so once shown it lies over crate and faces. It covers only
            // the upper 340 units and leaves the reward text and UPGRADE button below it
            // uncovered.
            var blocker = Box("BtnBlocker", slot, 0f, 0f, 240f, 340f, new Color(10, 12, 18, 200), Sprites.RoundedRect, sliced: true);
            Label("Blocker Text", blocker.Transform, 0f, 140f, 240f, 60f, "NO MORE\nBOXES", 20f, TextAnchor.MiddleCenter, Dim).Wrap = true;
            blocker.GameObject.SetActive(false);
            box.BtnBlocker = blocker.GameObject;
        }

        var cont = Button("ContinueBtn", root, 500f, 620f, 280f, 64f, "CONTINUE", Green);
        // Button makes its own label, so the size is changed afterwards on the child Text; the !
        // relies on that child being there.
        cont.GetComponentInChildren<Text>(true)!.FontSize = 24f;
        cont.OnClick.AddListener(manager.Continue_btn);
        cont.GameObject.SetActive(false);
        manager.ContinueBtn = cont.GameObject;
        var toCards = Button("CardsPanelBtn", root, 960f, 630f, 220f, 52f, "UPGRADE CARDS", Violet);
        // Leads to the same manager method as the UPGRADE button in each slot, so a change there
        // affects all five buttons.
        toCards.OnClick.AddListener(manager.Goto_UpgradePanel);
        toCards.GameObject.SetActive(false);
        manager.UpgradePanelBtn = toCards.GameObject;
    }
}

using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Ads;

/// <summary>The two slot styles of the cross-promotion tiles.</summary>
public enum PromoStyle { Native, Rectangle }

/// <summary>
/// The cross-promotion service: its configuration is the studio's catalogue of games
/// (<see cref="HouseGames"/>); a slot style is configured when the catalogue offers a game in it.
/// </summary>
public static class CrossPromo
{
    public static string StyleName(PromoStyle style) => style == PromoStyle.Native ? "native" : "rectangle";

    public static bool ConfigExists(PromoStyle style)
    {
        if (!HouseGames.Available) return false;
        string name = StyleName(style);
        foreach (var g in HouseGames.All) if (g.Offers(name)) return true;
        return false;
    }
}

/// <summary>Fills promotion slots with tiles: each rebuild shows the next game of the slot's style.</summary>
public sealed class PromoSlotHandler
{
    /// <summary>The handler, once the service has a configuration.</summary>
    public static PromoSlotHandler? Instance => HouseGames.Available ? PerRuntime<PromoSlotHandler>.Get() : null;

    readonly int[] next = new int[2];
    public int Rebuilds { get; private set; }

    /// <summary>Rebuilds <paramref name="slot"/>'s content as a new child tile (<paramref name="count"/> tiles; the slots ask for one).</summary>
    public IEnumerator<Wait> UpdateSlot(int count, GameObject slot, PromoStyle style)
    {
        if (slot == null) yield break;
        for (int i = 0; i < count; i++)
        {
            var game = NextGame(style);
            if (game == null) yield break;
            if (style == PromoStyle.Native) BuildNative(slot.Transform, game);
            else BuildRectangle(slot.Transform, game);
            Rebuilds++;
        }
    }

    HouseGame? NextGame(PromoStyle style)
    {
        var all = HouseGames.All;
        string name = CrossPromo.StyleName(style);
        for (int tries = 0; tries < all.Count; tries++)
        {
            var g = all[next[(int)style]++ % all.Count];
            if (g.Offers(name)) return g;
        }
        return null;
    }

    static void BuildNative(Transform slot, HouseGame g)
    {
        var tile = Panel("Promo " + g.Id, slot, 0f, 0f, 0f, 0f);
        tile.RectTransform.Stretch();
        var icon = Box("Icon", tile.Transform, 10f, 10f, 60f, 60f, g.Colour, Sprites.RoundedRect, sliced: true);
        icon.RaycastTarget = false;
        Label("Letter", icon.Transform, 0f, 0f, 60f, 60f, g.title.Substring(0, 1), 34f, TextAnchor.MiddleCenter, g.AccentColour);
        Label("Title", tile.Transform, 82f, 8f, 190f, 26f, g.title, 18f, TextAnchor.MiddleLeft, TextColor);
        var tag = Label("Tagline", tile.Transform, 82f, 34f, 190f, 40f, g.tagline, 13f, TextAnchor.UpperLeft, Dim);
        tag.Wrap = true;
        var play = Button("Play", tile.Transform, 282f, 22f, 78f, 36f, "PLAY", Accent);
        string link = g.link;
        play.OnClick.AddListener(() => App.OpenUrl(link));
        Label("Badge", tile.Transform, 282f, 2f, 78f, 16f, "AD", 11f, TextAnchor.MiddleCenter, Dim);
    }

    static void BuildRectangle(Transform slot, HouseGame g)
    {
        var tile = Panel("Promo " + g.Id, slot, 0f, 0f, 0f, 0f);
        tile.RectTransform.Stretch();
        var art = Box("Art", tile.Transform, 8f, 8f, 284f, 150f, g.Colour, Sprites.RoundedRect, sliced: true);
        art.RaycastTarget = false;
        var glow = Box("Glow", art.Transform, 150f, 10f, 130f, 130f, g.AccentColour.WithAlpha(0.55f), Sprites.SoftCircle);
        glow.RaycastTarget = false;
        Label("Title", art.Transform, 12f, 96f, 260f, 44f, g.title, 26f, TextAnchor.MiddleLeft, Color.White);
        var tag = Label("Tagline", tile.Transform, 12f, 164f, 276f, 36f, g.tagline, 14f, TextAnchor.UpperLeft, TextColor);
        tag.Wrap = true;
        var play = Button("Play", tile.Transform, 160f, 204f, 130f, 36f, "PLAY FREE", Accent);
        string link = g.link;
        play.OnClick.AddListener(() => App.OpenUrl(link));
        Label("Badge", tile.Transform, 12f, 210f, 120f, 24f, "Ironquill Studio", 13f, TextAnchor.MiddleLeft, Dim);
    }
}

/// <summary>
/// Keeps a promotion slot fresh: while enabled (and the service is configured) it rebuilds the
/// slot at once, then every 3 to 9 s of real time, so it rotates while the game is paused too.
/// </summary>
public abstract class PromoSlotRotation : Behaviour
{
    public float waitTime = 15f;
    public bool isShowFirstTime = true;
    public bool isActive;

    protected abstract PromoStyle Style { get; }
    protected abstract GameObject? Controller { get; }

    public override void OnEnable()
    {
        if (!CrossPromo.ConfigExists(Style)) return;
        isShowFirstTime = true;
        isActive = true;
        StartRoutine(Rotate());
    }

    public override void OnDisable()
    {
        isShowFirstTime = false;
        isActive = false;
    }

    IEnumerator<Wait> Rotate()
    {
        while (isActive)
        {
            if (isShowFirstTime)
            {
                isShowFirstTime = false;
                yield return Wait.Realtime(0f);
            }
            else
            {
                waitTime = Rand.Range(3, 10);
                yield return Wait.Realtime(waitTime);
            }
            if (!isActive) yield break;
            var slot = Controller != null ? Controller : GameObject;
            if (slot.Transform.ChildCount > 0) Destroy(slot.Transform.GetChild(0).GameObject);
            // Tiles are built from code and shared sprites, so there are no loaded assets to release here.
            var handler = PromoSlotHandler.Instance;
            if (handler != null) StartRoutine(handler.UpdateSlot(1, slot, Style));
        }
    }
}

/// <summary>Rotates a native-style promotion slot.</summary>
public sealed class RandomActivationNative : PromoSlotRotation
{
    public GameObject? masControllerNative;
    protected override PromoStyle Style => PromoStyle.Native;
    protected override GameObject? Controller => masControllerNative;
}

/// <summary>Rotates a rectangle promotion slot.</summary>
public sealed class RandomActivationRectangle : PromoSlotRotation
{
    public GameObject? masControllerRectangle;
    protected override PromoStyle Style => PromoStyle.Rectangle;
    protected override GameObject? Controller => masControllerRectangle;
}

/// <summary>Shows one of its fixed promotion tiles, picked at random, a moment after its panel opens.</summary>
public sealed class CustomAdManager : Behaviour
{
    public GameObject[] custom_Ad = Array.Empty<GameObject>();
    public float WaitTime = 1f;

    public override void OnEnable() => StartRoutine(Pick());

    IEnumerator<Wait> Pick()
    {
        yield return Wait.Seconds(WaitTime);
        foreach (var t in custom_Ad) if (t != null) t.SetActive(false);
        if (custom_Ad.Length == 0) yield break;
        var chosen = custom_Ad[Rand.Range(0, custom_Ad.Length)];
        if (chosen != null) chosen.SetActive(true);
    }

    /// <summary>Bound to each tile with its store link.</summary>
    public void CustomAdLink(string link) => App.OpenUrl(link);
}

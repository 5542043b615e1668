using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content;

/// <summary>Our studio's other games inside the game's own screens: fixed tiles and rotating slots.</summary>
public static class Promotion
{
    /// <summary>
    /// A card of the studio's fixed tiles, one per game of the catalogue: one of them shows, picked at
    /// random, a moment after the card is shown; a tap opens its store page.
    /// </summary>
    public static CustomAdManager Tiles(Transform parent, float x, float y, float w, float h, float waitTime = 1f)
    {
        var tiles = Rect("Custom Ads", parent, x, y, w, h);
        var manager = tiles.GameObject.AddComponent<CustomAdManager>();
        var list = new List<GameObject>();
        foreach (var g in HouseGames.All)
        {
            var tile = Box("Tile " + g.Id, tiles.Transform, 0f, 0f, w, h, g.Colour, Sprites.RoundedRect, sliced: true);
            var glow = Box("Glow", tile.Transform, w - 120f, 10f, 110f, 110f, g.AccentColour.WithAlpha(0.5f), Sprites.SoftCircle);
            glow.RaycastTarget = false;
            Label("Badge", tile.Transform, 14f, 8f, w - 28f, 18f, "FROM OUR STUDIO", 11f, TextAnchor.MiddleLeft, new Color(255, 255, 255, 190));
            Label("Title", tile.Transform, 14f, 28f, w - 28f, 40f, g.title, 24f, TextAnchor.MiddleLeft, Color.White);
            Label("Tagline", tile.Transform, 14f, 70f, w - 28f, 44f, g.tagline, 14f, TextAnchor.UpperLeft, new Color(255, 255, 255, 220)).Wrap = true;
            Label("Play", tile.Transform, 14f, h - 34f, w - 28f, 26f, "PLAY FREE  >", 15f, TextAnchor.MiddleRight, g.AccentColour);
            var b = tile.GameObject.AddComponent<Button>();
            b.TargetGraphic = tile;
            b.OnClick.AddListener(manager.CustomAdLink, g.link);
            tile.GameObject.SetActive(false);
            list.Add(tile.GameObject);
        }
        manager.custom_Ad = list.ToArray();
        manager.WaitTime = waitTime;
        return manager;
    }

    /// <summary>A native-style slot (370 × 80) that shows the next game every few seconds of real time.</summary>
    public static RandomActivationNative NativeSlot(Transform parent, float x, float y)
    {
        var slot = Rect("Native Slot", parent, x, y, 370f, 80f);
        var rotation = slot.GameObject.AddComponent<RandomActivationNative>();
        rotation.masControllerNative = slot.GameObject;
        return rotation;
    }

    /// <summary>A rectangle slot (300 × 250) that shows the next game every few seconds of real time.</summary>
    public static RandomActivationRectangle RectangleSlot(Transform parent, float x, float y)
    {
        var slot = Rect("Rectangle Slot", parent, x, y, 300f, 250f);
        var rotation = slot.GameObject.AddComponent<RandomActivationRectangle>();
        rotation.masControllerRectangle = slot.GameObject;
        return rotation;
    }
}

/*
 * Draws card faces, item tokens, crates and two wheel sprites from plain tinted shapes instead of
 * picture files. Card, Token and Crate each make a root rectangle of the asked size and hang their
 * parts under it from back to front, placed mostly by fractions of width and height so that they
 * scale with it. Kinds is the table behind the card faces, and a kind is passed around as its
 * index there. Wedge and Pointer compute their pixels on first use and keep the sprite in a static
 * field.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Content.Shell;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Cards;

/// <summary>The collectible cards, crates and the wheel's sectors, drawn from our own shapes.</summary>
public static class CardArt
{
    /// <summary>Card kinds: profile key prefix, title, colour. The first two are the ones the first stage hands out.</summary>
    public static readonly (string key, string title, Color color)[] Kinds =
    {
        ("CS", "COMMANDO", new Color(200, 80, 60, 255)),
        ("AR", "ASSAULT", new Color(70, 130, 200, 255)),
        ("SN", "MARKSMAN", new Color(90, 160, 90, 255)),
        ("SG", "BREACHER", new Color(190, 130, 50, 255)),
        ("HG", "SIDEARM", new Color(140, 90, 180, 255)),
        ("AM", "ARMOUR", new Color(90, 150, 160, 255)),
    };

    /// <summary>
    /// Copies the keys out in the order of Kinds, so position i here and kind i in Card mean the
    /// same card. CardScene relies on that match when it lines up keys with faces.
    /// </summary>
    public static string[] KindKeys()
    {
        var k = new string[Kinds.Length];
        for (int i = 0; i < k.Length; i++) k[i] = Kinds[i].key;
        return k;
    }

    /// <summary>A card face: coloured frame, a chevron emblem with as many bars as the kind's number, and its title.</summary>
    public static RectTransform Card(string name, Transform parent, float x, float y, float w, float h, int kind)
    {
        // The kind must be 0 to 5, an index into Kinds; anything else throws here, before any
        // object is made.
        var (_, title, color) = Kinds[kind];
        var root = Rect(name, parent, x, y, w, h);
        var face = Box("Face", root.Transform, 0f, 0f, w, h, new Color(24, 28, 40, 255), Sprites.RoundedRect, sliced: true);
        face.PixelsPerUnitMultiplier = 0.5f;
        var frame = Box("Frame", root.Transform, 0f, 0f, w, h, color, Sprites.RoundedFrame, sliced: true);
        frame.PixelsPerUnitMultiplier = 0.5f;
        frame.RaycastTarget = false;
        float s = w * 0.56f;
        // The glow is 1.4 times the disc and starts 0.2 of a disc further up and left, which gives
        // both the same centre.
        Box("Glow", root.Transform, (w - s * 1.4f) * 0.5f, h * 0.16f - s * 0.2f, s * 1.4f, s * 1.4f, new Color(color.R, color.G, color.B, 90), Sprites.SoftCircle).RaycastTarget = false;
        Box("Disc", root.Transform, (w - s) * 0.5f, h * 0.16f, s, s, color, Sprites.Circle).RaycastTarget = false;
        Box("Rim", root.Transform, (w - s) * 0.5f, h * 0.16f, s, s, Emblem.Gold, Sprites.Ring).RaycastTarget = false;
        // Kinds 0 to 5 give 1, 2, 3, 1, 2, 3 bars; the gold dot added below from kind 3 on tells
        // the two runs apart.
        int bars = kind % 3 + 1;
        // Bars step down by 0.55 of their size, so neighbours overlap, and top brings the middle
        // of the stack to the middle of the disc. On a 240 by 340 card with two bars, cs is about
        // 45.7: the bars start at about 87.3 and 112.5 and end at 158.2, around a disc centre of
        // 121.6.
        float cs = s * 0.34f, top = h * 0.16f + s * 0.5f - (bars * cs * 0.55f) * 0.5f - cs * 0.2f;
        for (int i = 0; i < bars; i++)
        {
            // The stock chevron points right: turned a quarter, it points up like a rank stripe.
            var chev = Box("Chevron", root.Transform, (w - cs) * 0.5f, top + i * cs * 0.55f, cs, cs, new Color(250, 240, 220, 255), Sprites.Chevron);
            // The turn goes round the pivot, so the pivot moves to the middle first; otherwise the
            // chevron would swing out of its place in the stack.
            MenuTweens.CentrePivot(chev.RectTransform);
            chev.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI * 0.5f);
            chev.RaycastTarget = false;
        }
        if (kind >= 3) Box("Star", root.Transform, (w - s * 0.16f) * 0.5f, h * 0.16f + s * 0.8f, s * 0.16f, s * 0.16f, Emblem.Gold, Sprites.Circle).RaycastTarget = false;
        Label("Title", root.Transform, 0f, h * 0.16f + s + 6f, w, 26f, title, MathF.Max(12f, w * 0.1f), TextAnchor.MiddleCenter, TextColor);
        return root;
    }

    /// <summary>An item reward face: a coloured token with a short caption.</summary>
    public static RectTransform Token(string name, Transform parent, float x, float y, float w, float h, string caption, Color color, string glyph)
    {
        var root = Rect(name, parent, x, y, w, h);
        var face = Box("Face", root.Transform, 0f, 0f, w, h, new Color(24, 28, 40, 255), Sprites.RoundedRect, sliced: true);
        face.PixelsPerUnitMultiplier = 0.5f;
        var frame = Box("Frame", root.Transform, 0f, 0f, w, h, color, Sprites.RoundedFrame, sliced: true);
        frame.PixelsPerUnitMultiplier = 0.5f;
        frame.RaycastTarget = false;
        float s = w * 0.5f;
        Box("Coin", root.Transform, (w - s) * 0.5f, h * 0.18f, s, s, color, Sprites.Circle).RaycastTarget = false;
        // Shares the coin's rectangle and is added after it, so the sign sits centred on top of
        // the coin.
        Label("Glyph", root.Transform, (w - s) * 0.5f, h * 0.18f, s, s, glyph, s * 0.5f, TextAnchor.MiddleCenter, new Color(30, 24, 10, 255));
        Label("Caption", root.Transform, 0f, h * 0.18f + s + 6f, w, 24f, caption, MathF.Max(12f, w * 0.09f), TextAnchor.MiddleCenter, TextColor);
        return root;
    }

    /// <summary>A closed crate or card box: planks, two bands and a lid.</summary>
    public static RectTransform Crate(string name, Transform parent, float x, float y, float w, float h, Color wood, Color band)
    {
        var root = Rect(name, parent, x, y, w, h);
        Box("Shadow", root.Transform, w * 0.05f, h * 0.86f, w * 0.9f, h * 0.14f, new Color(0, 0, 0, 90), Sprites.SoftCircle).RaycastTarget = false;
        var body = Box("Body", root.Transform, 0f, h * 0.28f, w, h * 0.64f, wood, Sprites.RoundedRect, sliced: true);
        body.PixelsPerUnitMultiplier = 0.4f;
        body.RaycastTarget = false;
        // Lines at 0.44, 0.60 and 0.76 of the height cut the body, which runs from 0.28 to 0.92,
        // into four equal planks.
        for (int i = 1; i < 4; i++)
            Box("Plank", root.Transform, 0f, h * 0.28f + i * h * 0.16f, w, 2f, new Color(0, 0, 0, 70)).RaycastTarget = false;
        var lid = Box("Lid", root.Transform, -w * 0.04f, h * 0.14f, w * 1.08f, h * 0.18f, Darker(wood), Sprites.RoundedRect, sliced: true);
        lid.PixelsPerUnitMultiplier = 0.4f;
        lid.RaycastTarget = false;
        // Added after body and lid, the bands run from the lid's top at 0.14 to the body's foot at
        // 0.92 and so cross both.
        Box("Band L", root.Transform, w * 0.18f, h * 0.14f, w * 0.1f, h * 0.78f, band).RaycastTarget = false;
        Box("Band R", root.Transform, w * 0.72f, h * 0.14f, w * 0.1f, h * 0.78f, band).RaycastTarget = false;
        Box("Lock", root.Transform, w * 0.42f, h * 0.36f, w * 0.16f, h * 0.16f, Emblem.Gold, Sprites.RoundedRect, sliced: true).RaycastTarget = false;
        return root;
    }

    /// <summary>
    /// Keeps 70 percent of each channel and leaves alpha alone: (70, 80, 120) becomes (49, 56, 84).
    /// </summary>
    static Color Darker(Color c) => new((byte)(c.R * 0.7f), (byte)(c.G * 0.7f), (byte)(c.B * 0.7f), c.A);

    static Sprite? wedge, pointer;

    /// <summary>One seventh of a disc, pointing up from the centre of the sprite.</summary>
    public static Sprite Wedge => wedge ??= Sprite.Create("WheelWedge", 256, 256, (x, y) =>
    {
        // Measures from the pixel's centre to the sprite's centre, with dy flipped because rows
        // count downwards; Atan2(dx, dy) then gives 0 degrees straight up.
        float dx = x + 0.5f - 128f, dy = 128f - (y + 0.5f);
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Abs(MathF.Atan2(dx, dy)) * (180f / MathF.PI);
        float half = 180f / 7f;
        // Distance in pixels to the nearer of rim and straight side, positive inside. At r = 100
        // straight up it is min(26, 44.9) = 26, well inside; at 30 degrees the side term is about
        // -7.5, so the pixel lies outside. The rim at 126 leaves two pixels for the soft edge.
        float edge = MathF.Min(126f - r, (half - angle) * r * (MathF.PI / 180f));
        float a = Sprites.Coverage(-edge);
        return new Color(255, 255, 255, (byte)(255 * a));
    });

    /// <summary>A triangle pointing down.</summary>
    public static Sprite Pointer => pointer ??= Sprite.Create("WheelPointer", 64, 64, (x, y) =>
    {
        float fx = (x + 0.5f) / 64f, fy = (y + 0.5f) / 64f;
        // Full width at the top row, shrinking to nothing at the bottom; halfway down the triangle
        // covers about pixels 16 to 48.
        float halfWidth = 0.5f * (1f - fy);
        float d = (MathF.Abs(fx - 0.5f) - halfWidth) * 64f;
        return new Color(255, 255, 255, (byte)(255 * Sprites.Coverage(d)));
    });
}

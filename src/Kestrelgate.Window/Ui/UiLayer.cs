/*
 * Paints a 2D interface on top of a raylib window and finds a font file for it. Load picks the
 * font, builds its advance table, creates the first atlas page and hands the engine a text
 * measurer. Each Draw then passes on touches, walks the engine's draw list in order and sends
 * every visible graphic to the image or the text path. Sprites are uploaded on first draw, and the
 * region index stored in the sprite ties it to its place in an atlas page. Unload clears those
 * indexes, frees the textures and gives the engine its estimating measurer back, so Load must run
 * before Draw, and again after Unload.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Color = Kestrelgate.Engine.Color;
using RImage = Raylib_cs.Image;
using Image = Kestrelgate.Engine.UI.Image;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Kestrelgate.Window.Ui;

/// <summary>
/// Draws the interface over the 3D view: every canvas's images (plain, sliced, filled) and texts as
/// laid out by the engine's <see cref="UiSystem"/>, with canvas-group fading, masks and shadows, plus
/// the animation system's skeleton gizmos. Text uses a sans-serif TTF found in the system's font
/// folders when there is one, raylib's built-in font otherwise. Also feeds touches to the interface
/// (the mouse reaches it through the input table).
/// </summary>
public sealed class UiLayer : IWindowLayer
{
    // Quads, as raylib's own textured drawing uses: starting a batch in another mode would drop the texture.
    const int Quads = 0x0007;

    public int Order => 300;

    /// <summary>
    /// Text draws with font, whose Texture may be swapped for the shared page. The copy in
    /// loadedFont keeps the texture raylib made, so that UnloadFont releases that one and not the
    /// page.
    /// </summary>
    Font font, loadedFont;
    /// <summary>
    /// True while loadedFont holds a font this layer loaded and must unload. The built-in font
    /// belongs to raylib and is not unloaded here.
    /// </summary>
    bool ownFont;
    float spacingPerSize;            // letter spacing as a fraction of the size (raylib's own font wants size / 10)
    /// <summary>
    /// Width of each character at font size 1, indexed by Slot: 256 direct entries, then one for
    /// each punctuation mark.
    /// </summary>
    readonly float[] advance = new float[256 + Punctuation.Length];

    /// <summary>Beyond printable Latin-1, the typographic punctuation the game's texts use: dashes, quotes, bullet, ellipsis, minus.</summary>
    public static readonly char[] Punctuation = { '\u2013', '\u2014', '\u2018', '\u2019', '\u201C', '\u201D', '\u2022', '\u2026', '\u2212' };

    /// <summary>Whether the interface font is loaded with a glyph for <paramref name="c"/> (else it draws as '?').</summary>
    public static bool Covers(char c) => (c >= 32 && c < 256) || Array.IndexOf(Punctuation, c) >= 0;

    /// <summary>Where a character's advance is kept: its own code below 256, after them for the punctuation, '?' for the rest.</summary>
    static int Slot(char c)
    {
        // Codes below 32 keep their own slot, which BuildAdvances fills with the width of '?'. An
        // em dash is at index 1 of Punctuation and so lands in slot 257.
        if (c < 256) return c;
        int i = Array.IndexOf(Punctuation, c);
        return i < 0 ? '?' : 256 + i;
    }
    // Sprites are packed into shared atlas pages (with a white corner for plain rectangles), so
    // consecutive images draw in one call; only texts switch to the font's texture.
    const int PageSize = 1024, Pad = 4;
    readonly List<Page> pages = new();
    /// <summary>
    /// A sprite's backendSlot indexes this list. Entry 0 is a dummy, so a slot of 0 can mean "not
    /// uploaded yet". Entries must not move while sprites hold their index.
    /// </summary>
    readonly List<Region> regions = new() { default };   // by sprite backend slot; 0 = none
    /// <summary>
    /// Remembered so that Unload can reset the slot held in each sprite.
    /// </summary>
    readonly List<Sprite> uploaded = new();
    /// <summary>
    /// One white point in the first page, used for images without a sprite.
    /// </summary>
    Region white;
    long drawTicks, drawBytes, drawnFrames, frameNumber;

    sealed class Page
    {
        public Texture2D Texture;
        /// <summary>
        /// Packing cursor: X and Y are the top left of the next block on the current shelf, and
        /// RowHeight is the tallest block on that shelf, which decides where the next shelf starts.
        /// </summary>
        public int X, Y, RowHeight;
        public bool Shared;
    }

    /// <summary>
    /// Texture coordinates of a picture without its padding. V0 may be greater than V1 for a
    /// flipped picture, so code that uses it must work from signed differences.
    /// </summary>
    readonly record struct Region(uint Texture, float U0, float V0, float U1, float V1);
    readonly int[] touchIds = new int[UiSystem.MaxTouches];
    Vector4 currentClip;
    bool clipping;
    WindowHost? host;

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontPath { get; private set; }

    /// <summary>
    /// The order matters: the advances need the chosen font, the glyphs must claim the top of the
    /// first page before anything is packed there, and the measurer reads the finished advances.
    /// </summary>
    public void Load(WindowHost host)
    {
        this.host = host;
        FontPath = FontFinder.Find();
        if (FontPath != null)
        {
            // 224 codes cover 32 to 255, followed by the punctuation. This set has to agree with
            // Covers and Slot.
            var codepoints = new int[224 + Punctuation.Length];
            for (int i = 0; i < 224; i++) codepoints[i] = 32 + i;
            for (int i = 0; i < Punctuation.Length; i++) codepoints[224 + i] = Punctuation[i];
            var f = LoadFontEx(FontPath, 48, codepoints, codepoints.Length);
            if (IsFontValid(f) && f.Texture.Id != 0)
            {
                loadedFont = f;
                font = f;
                ownFont = true;
                spacingPerSize = 0f;
                Log.Info($"interface font: {FontPath}");
            }
            else
            {
                Log.Warn($"interface font '{FontPath}' could not be loaded; using the built-in font");
                // A null path is how FontPath reports the built-in font, so a failed load must
                // clear it.
                FontPath = null;
            }
        }
        if (!ownFont)
        {
            font = GetFontDefault();
            spacingPerSize = 0.1f;
        }
        BuildAdvances();
        // A glyph texture wider than 1024 or taller than 512 gets a 2048 page, which leaves room
        // for sprites below the glyphs.
        NewPage(size: ownFont && (font.Texture.Width > PageSize || font.Texture.Height > PageSize / 2) ? PageSize * 2 : PageSize);
        if (ownFont) ShareFontPage(pages[0]);
        white = Place(pages[0], 4, 4, static (x, y) => 0xFFFFFFFFu);
        // Collapses the region to the centre of its white block. Every corner of a plain rectangle
        // then samples the same point, away from the neighbouring pictures. Placed at the page
        // origin, the block is 12 pixels wide and the point lies at pixel 6.
        white = new Region(white.Texture, (white.U0 + white.U1) / 2f, (white.V0 + white.V1) / 2f, (white.U0 + white.U1) / 2f, (white.V0 + white.V1) / 2f);
        var ui = UiSystem.For(host.Runtime);
        ui.Measurer = new FontMeasurer(this);
    }

    public void Unload(WindowHost host)
    {
        // Without a steady frame the averages would divide by zero.
        if (drawnFrames > 0)
            Log.Info($"interface layer: {drawnFrames} steady frames, {drawTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / drawnFrames:0.00} ms and {drawBytes / drawnFrames} bytes allocated a frame to draw, {pages.Count} texture page(s) for {uploaded.Count} sprites");
        foreach (var page in pages) UnloadTexture(page.Texture);
        pages.Clear();
        // Keeps the dummy entry 0, which the next Load relies on.
        regions.RemoveRange(1, regions.Count - 1);
        // An old index would point into the emptied region list. Zero makes RegionFor upload the
        // sprite again after another Load.
        foreach (var s in uploaded) s.backendSlot = 0;
        uploaded.Clear();
        if (ownFont) UnloadFont(loadedFont);
        // Load tests this flag to decide on the built-in font, so it must not stay set from an
        // earlier run.
        ownFont = false;
        var ui = host.Runtime.GetSystem<UiSystem>();
        // The current measurer reads this layer's advances, so the engine goes back to one that
        // does not depend on the layer.
        if (ui != null) ui.Measurer = EstimatedTextMeasurer.Instance;
    }

    /// <summary>
    /// Divides each glyph's advance by the font's base size, so that measuring only has to
    /// multiply. An advance of 24 at base size 48 is stored as 0.5 and gives 10 pixels at size 20.
    /// </summary>
    unsafe void BuildAdvances()
    {
        float baseSize = Math.Max(1, font.BaseSize);
        for (int c = 0; c < advance.Length; c++)
        {
            int ch = c < 32 ? '?' : c < 256 ? c : Punctuation[c - 256];
            int gi = GetGlyphIndex(font, ch);
            var glyph = font.Glyphs[gi];
            var rec = font.Recs[gi];
            // A glyph without an advance of its own counts as its width plus its offset, as in
            // raylib's own text measuring.
            float a = glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX;
            advance[c] = a / baseSize;
        }
    }

    sealed class FontMeasurer(UiLayer layer) : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            if (text.Length == 0) return 0f;
            float w = 0f;
            foreach (char c in text) w += layer.advance[Slot(c)];
            // Spacing falls between characters, one gap fewer than there are characters. With the
            // built-in font, five characters at size 20 gain 4 × 20 × 0.1 = 8 pixels. DrawUtf8
            // passes the same spacing, which keeps layout and drawing in step.
            return w * fontSize + (text.Length - 1) * fontSize * layer.spacingPerSize;
        }

        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    // ---- drawing ---------------------------------------------------------------------------------------

    public void Draw(WindowHost host)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        try { DrawAll(host); }
        finally
        {
            // Steady state only: the first frames upload sprites.
            if (++frameNumber > 30)
            {
                drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
                drawBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                drawnFrames++;
            }
        }
    }

    void DrawAll(WindowHost host)
    {
        var rt = host.Runtime;
        var ui = rt.GetSystem<UiSystem>();
        FeedTouches(ui);
        // DrawSliced lists its corners in the opposite turn to raylib's own quads, and a mirroring
        // transform turns any quad round. Culling would drop such faces.
        Rlgl.DisableBackfaceCulling();
        try
        {
            // Under an opaque full-screen page nothing drawn before it would show.
            int first = ui != null ? Math.Max(0, ui.CoverIndex) : 0;
            var anim = rt.GetSystem<AnimationSystem>();
            // Gizmos go first so that the interface paints over them.
            if (anim != null && ui != null && !ui.CoversScreen && ui.Projection is { } project) DrawGizmos(anim, project);
            if (ui == null) return;
            var list = ui.DrawList;
            // Each frame starts with no scissor set, whatever state an interrupted frame left in
            // this flag.
            clipping = false;
            for (int i = first; i < list.Count; i++)
            {
                var g = list[i];
                if (g.IsDestroyed || !g.GameObject.ActiveInHierarchy || !g.Enabled) continue;
                // Clips are looked up by position in the draw list, so the loop index must stay
                // the list's own index.
                SetClip(ui.GetClip(i));
                var shadow = g.ShadowEffect;
                if (shadow != null && shadow.IsActiveAndEnabled)
                {
                    var sc = shadow.EffectColor;
                    var drawn = g.DrawnColor;
                    // The shadow follows the graphic's drawn alpha, so the two fade together. It
                    // is drawn before the graphic and therefore lies beneath it.
                    var tint = sc.Faded(drawn.Af);
                    DrawGraphic(g, tint, shadow.EffectDistance);
                }
                DrawGraphic(g, g.DrawnColor, Vector2.Zero);
            }
            // SetClip reads an infinite left edge as "no clip". This ends a scissor left by the
            // last masked graphic, which would otherwise cut the focus frame and whatever is drawn
            // next.
            SetClip(new Vector4(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity));
            DrawFocus(ui);
        }
        finally
        {
            // Batched quads reach the GPU only on a flush, so they must be flushed while culling
            // is still off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    static readonly Raylib_cs.Color FocusColor = new(255, 200, 70, 255);

    /// <summary>A frame around the element holding the keyboard / gamepad focus.</summary>
    static void DrawFocus(UiSystem ui)
    {
        var f = ui.Focused;
        if (f == null || f.IsDestroyed || !f.GameObject.ActiveInHierarchy) return;
        var rt = f.GameObject.GetComponent<RectTransform>();
        if (rt == null || !rt.IsLaidOut) return;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        // Corners 0 and 2 are taken as opposite ones. Min and max give an upright box even if the
        // element is mirrored. The line is drawn inside this box, so a 4 pixel margin and a 3
        // pixel line leave a gap of 1 pixel.
        float x0 = MathF.Min(c[0].X, c[2].X) - 4f, y0 = MathF.Min(c[0].Y, c[2].Y) - 4f;
        float x1 = MathF.Max(c[0].X, c[2].X) + 4f, y1 = MathF.Max(c[0].Y, c[2].Y) + 4f;
        DrawRectangleLinesEx(new Rectangle(x0, y0, x1 - x0, y1 - y0), 3f, FocusColor);
    }

    /// <summary>
    /// Reports each current touch, then passes the list of their ids so that touches missing from
    /// it can end. The second call is also made with no finger down, when the list is empty and the
    /// last touch has to be lifted.
    /// </summary>
    void FeedTouches(UiSystem? ui)
    {
        if (ui == null) return;
        int n = Math.Min(GetTouchPointCount(), touchIds.Length);
        for (int i = 0; i < n; i++)
        {
            touchIds[i] = GetTouchPointId(i);
            ui.SetTouch(touchIds[i], GetTouchPosition(i), true);
        }
        ui.LiftTouchesExcept(touchIds.AsSpan(0, n));
    }

    /// <summary>
    /// Takes left, top, right and bottom in screen pixels and changes the scissor only when it
    /// differs from the current one. Each change makes raylib flush its batch, so skipping equal
    /// clips keeps neighbouring graphics in one draw call.
    /// </summary>
    void SetClip(Vector4 clip)
    {
        bool wants = !float.IsInfinity(clip.X);
        if (wants == clipping && (!wants || clip == currentClip)) return;
        if (clipping) EndScissorMode();
        clipping = wants;
        currentClip = clip;
        if (wants)
        {
            // Rounds outwards so that partly covered pixels stay visible: left 10.4 and right 50.2
            // give x = 10 and a width of 51 - 10 = 41. An inverted clip becomes empty, not
            // negative.
            int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
            int w = Math.Max(0, (int)MathF.Ceiling(clip.Z) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.W) - y);
            BeginScissorMode(x, y, w, h);
        }
    }

    void DrawGraphic(Graphic g, Color color, Vector2 offset)
    {
        if (color.A == 0) return;
        var rt = g.RectTransform;
        var m = rt.LocalToScreen;
        if (offset != Vector2.Zero)
        {
            // The length of the transformed x axis is the element's scale on screen. A shadow
            // distance of 2 at scale 1.5 moves the copy by 3 pixels. The offset is not rotated
            // with the element.
            float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            m.Translation += offset * scale;
        }
        if (g is Image img) DrawImage(img, rt, m, color);
        else if (g is Text t) DrawLabel(t, m, color);
    }

    // ---- images ----------------------------------------------------------------------------------------------

    Region RegionFor(Sprite? s)
    {
        if (s == null) return white;
        // A picture the world layer drew sits upside down in its own texture.
        if (s.renderedTexture != 0) return new Region(s.renderedTexture, 0f, 1f, 1f, 0f);
        // Uploading is put off until a sprite is first drawn. Upload sets the slot that the next
        // line reads.
        if (s.backendSlot == 0) Upload(s);
        return regions[s.backendSlot];
    }

    void NewPage(bool shared = true, int size = PageSize)
    {
        var img = GenImageColor(size, size, new RColor(0, 0, 0, 0));
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        // Mipmaps must exist before the trilinear filter is set, because raylib falls back to
        // bilinear on a texture without them.
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        pages.Add(new Page { Texture = tex, Shared = shared });
    }

    /// <summary>Copies the font's glyphs to the top of the first page and draws text from there, so text and images share one texture.</summary>
    unsafe void ShareFontPage(Page page)
    {
        var img = LoadImageFromTexture(loadedFont.Texture);
        // The page is RGBA with 8 bits a channel, and UpdateTextureRec copies raw bytes, so the
        // glyph image has to be in the same format.
        ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        UpdateTextureRec(page.Texture, new Rectangle(0, 0, img.Width, img.Height), img.Data);
        page.X = 0;
        // Packing starts below the glyphs, across the full width of the page.
        page.Y = img.Height + Pad;
        UnloadImage(img);
        font.Texture = page.Texture;     // glyph rectangles stay valid: the copy sits at the page's origin
        GenTextureMipmaps(ref page.Texture);
    }

    void Upload(Sprite s)
    {
        var px = s.Pixels;
        int w = s.Width, h = s.Height;
        Region r;
        // A shared page takes pictures up to 1016 pixels a side, as 1016 + 2 × 4 = 1024. A sprite
        // of 2000 × 500 gets a page of 2008 × 2008.
        if (!s.Smooth || w + 2 * Pad > PageSize || h + 2 * Pad > PageSize)
        {
            // A page of its own: hard-pixel sprites (their own filter) and very large ones.
            NewPage(shared: false, size: Math.Max(w, h) + 2 * Pad);
            var own = pages[^1];
            if (!s.Smooth) SetTextureFilter(own.Texture, TextureFilter.Point);
            r = Place(own, w, h, (x, y) => Pixel(px, w, x, y));
        }
        else
        {
            Page? page = null;
            // Takes the first shared page with room. Pages made for a single sprite are passed
            // over, since their size or filter suits that sprite alone.
            for (int i = 0; i < pages.Count && page == null; i++)
                if (pages[i].Shared && Fits(pages[i], w, h)) page = pages[i];
            if (page == null) { NewPage(); page = pages[^1]; }
            r = Place(page, w, h, (x, y) => Pixel(px, w, x, y));
        }
        regions.Add(r);
        s.backendSlot = regions.Count - 1;
        uploaded.Add(s);
    }

    /// <summary>
    /// Packs four bytes with the first in the lowest bits: 10, 20, 30, FF in hex become 0xFF302010.
    /// On a little-endian machine the block in memory keeps the byte order of the source.
    /// </summary>
    static uint Pixel(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (uint)(px[i] | px[i + 1] << 8 | px[i + 2] << 16 | px[i + 3] << 24);
    }

    static bool Fits(Page p, int w, int h)
    {
        int bw = w + 2 * Pad, bh = h + 2 * Pad, size = p.Texture.Width;
        // Tries the current shelf first, then a new one below it. If the width fits but the height
        // does not, the second test fails as well. It can therefore succeed only when the width
        // was the obstacle, which is exactly when Place starts a new shelf.
        if (p.X + bw <= size && p.Y + Math.Max(p.RowHeight, bh) <= size) return true;
        return p.Y + p.RowHeight + bh <= size && bw <= size;
    }

    /// <summary>Copies a w × h picture into the page (shelf packing) with its edge pixels repeated round it, so filtering never bleeds.</summary>
    unsafe Region Place(Page p, int w, int h, Func<int, int, uint> pixel)
    {
        // Place does not check the height left on the page. Upload sees to that beforehand,
        // through Fits or with a new page.
        int bw = w + 2 * Pad, bh = h + 2 * Pad, size = p.Texture.Width;
        if (p.X + bw > size) { p.X = 0; p.Y += p.RowHeight; p.RowHeight = 0; }
        int x0 = p.X, y0 = p.Y;
        p.X += bw;
        p.RowHeight = Math.Max(p.RowHeight, bh);
        var block = new uint[bw * bh];
        // Clamping maps the padding to the nearest edge pixel. For a width of 10, columns 0 to 3
        // repeat the first pixel column and 14 to 17 repeat the last.
        for (int y = 0; y < bh; y++)
            for (int x = 0; x < bw; x++)
                block[y * bw + x] = pixel(Math.Clamp(x - Pad, 0, w - 1), Math.Clamp(y - Pad, 0, h - 1));
        fixed (uint* b = block) UpdateTextureRec(p.Texture, new Rectangle(x0, y0, bw, bh), b);
        // The smaller levels are computed from the full-size one, so they must be rebuilt after
        // each change or shrunken sprites would show old content.
        GenTextureMipmaps(ref p.Texture);
        float inv = 1f / size;
        return new Region(p.Texture.Id, (x0 + Pad) * inv, (y0 + Pad) * inv, (x0 + Pad + w) * inv, (y0 + Pad + h) * inv);
    }

    void DrawImage(Image img, RectTransform rt, Matrix3x2 m, Color c)
    {
        var min = rt.rectMin;
        var size = rt.size;
        // Also protects the aspect ratio below from a division by zero.
        if (size.X <= 0f || size.Y <= 0f) return;
        var region = RegionFor(img.Sprite);
        if (img.Type == ImageType.Sliced && img.Sprite != null && img.Sprite.Border != Vector4.Zero)
        {
            DrawSliced(img, min, size, m, c, region);
            return;
        }
        if (img.Type == ImageType.Simple && img.PreserveAspect && img.Sprite != null)
        {
            // Shrinks the rectangle to the sprite's shape and centres it. A 200 × 100 sprite in a
            // 100 × 100 rectangle has ratio 2 against 1, so its height becomes 50 and its top
            // moves by 25.
            float ar = img.Sprite.Width / (float)img.Sprite.Height, rr = size.X / size.Y;
            if (ar > rr) { float h = size.X / ar; min.Y += (size.Y - h) * 0.5f; size.Y = h; }
            else { float w = size.Y * ar; min.X += (size.X - w) * 0.5f; size.X = w; }
        }
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxPoints];
        int n = img.GetFillPolygon(pts);
        if (n < 3) return;
        // Makes room for all the vertices before Begin, so that the shape is not split by a full
        // batch. A four-point polygon gives two triangles, sent as 8 vertices.
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        Rlgl.SetTexture(region.Texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int k = 1; k < n - 1; k++)
        {
            // Each fan triangle as a quad with its last corner repeated.
            Vertex(pts[0], min, size, m, region);
            Vertex(pts[k], min, size, m, region);
            Vertex(pts[k + 1], min, size, m, region);
            Vertex(pts[k + 1], min, size, m, region);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Takes a point in 0 to 1 across the rectangle and uses it for both position and texture. A
    /// partly filled image is therefore cut off, not squeezed.
    /// </summary>
    static void Vertex(Vector2 uv, Vector2 min, Vector2 size, in Matrix3x2 m, in Region r)
    {
        var p = Vector2.Transform(min + uv * size, m);
        Rlgl.TexCoord2f(r.U0 + uv.X * (r.U1 - r.U0), r.V0 + uv.Y * (r.V1 - r.V0));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawSliced(Image img, Vector2 min, Vector2 size, Matrix3x2 m, Color c, Region region)
    {
        var s = img.Sprite!;
        float sw = s.Width, sh = s.Height;
        var b = s.Border;   // left, top, right, bottom in sprite pixels
        // Turns border widths from sprite pixels into the rectangle's units. The lower limits
        // prevent a division by zero and a negative scale.
        float k = MathF.Max(0.0001f, img.PixelsPerUnitMultiplier) / MathF.Max(0.0001f, s.PixelsPerUnit);
        float l = b.X * k, t = b.Y * k, r = b.Z * k, bo = b.W * k;
        // Borders wider than the rectangle shrink together.
        float fx = l + r > size.X ? size.X / (l + r) : 1f, fy = t + bo > size.Y ? size.Y / (t + bo) : 1f;
        l *= fx; r *= fx; t *= fy; bo *= fy;
        Span<float> xs = stackalloc float[] { min.X, min.X + l, min.X + size.X - r, min.X + size.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + t, min.Y + size.Y - bo, min.Y + size.Y };
        float du = region.U1 - region.U0, dv = region.V1 - region.V0;
        // Texture cuts use the unshrunk border: 8 pixels of a 32 pixel sprite are a quarter of the
        // region. Shrunken corners therefore still show their whole picture.
        Span<float> us = stackalloc float[] { region.U0, region.U0 + du * b.X / sw, region.U1 - du * b.Z / sw, region.U1 };
        Span<float> vs = stackalloc float[] { region.V0, region.V0 + dv * b.Y / sh, region.V1 - dv * b.W / sh, region.V1 };
        Rlgl.CheckRenderBatchLimit(9 * 4);
        Rlgl.SetTexture(region.Texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                // A side without a border, or a middle squeezed to nothing, has no area to draw.
                if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                var p0 = Vector2.Transform(new Vector2(xs[xi], ys[yi]), m);
                var p1 = Vector2.Transform(new Vector2(xs[xi + 1], ys[yi]), m);
                var p2 = Vector2.Transform(new Vector2(xs[xi + 1], ys[yi + 1]), m);
                var p3 = Vector2.Transform(new Vector2(xs[xi], ys[yi + 1]), m);
                float u0 = us[xi], u1 = us[xi + 1], v0 = vs[yi], v1 = vs[yi + 1];
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p0.X, p0.Y);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p1.X, p1.Y);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p2.X, p2.Y);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p3.X, p3.Y);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text ------------------------------------------------------------------------------------------------

    void DrawLabel(Text t, Matrix3x2 m, Color c)
    {
        int lines = t.LineCount;
        if (lines == 0) return;
        // DrawTextPro takes a size and an angle instead of a matrix, so both are read from the
        // transformed x axis. With M11 = 0 and M12 = 2 the scale is 2 and the rotation 90 degrees.
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float rotation = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        float size = t.FontSize * scale;
        if (size < 1f) return;
        var tint = new RColor(c.R, c.G, c.B, c.A);
        for (int i = 0; i < lines; i++)
        {
            var line = t.GetLineSpan(i);
            if (line.Length == 0) continue;
            var p = Vector2.Transform(t.GetLineOrigin(i), m);
            if (!ownFont && rotation == 0f) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));   // the pixel font stays crisp on whole pixels
            DrawUtf8(line, p, rotation, size, tint);
        }
    }

    byte[] utf8 = new byte[256];

    /// <summary>Draws characters through a reusable UTF-8 buffer (no string is made).</summary>
    unsafe void DrawUtf8(ReadOnlySpan<char> line, Vector2 p, float rotation, float size, RColor tint)
    {
        // Reserves for the worst case plus the closing zero. The starting 256 bytes serve lines of
        // up to 84 characters, since (84 + 1) × 3 + 1 = 256. A longer line at least doubles the
        // buffer.
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(line, utf8);
        // raylib reads up to the first zero byte. Without this one it would run on into the
        // remains of a longer, earlier line.
        utf8[n] = 0;
        fixed (byte* b = utf8) DrawTextPro(font, (sbyte*)b, p, Vector2.Zero, rotation, size, size * spacingPerSize, tint);
    }

    // ---- gizmos ----------------------------------------------------------------------------------------------

    struct GizmoPen
    {
        public Func<Vector3, Vector2?> Project;
        public SkeletonGizmo Gizmo;
    }

    static void DrawGizmos(AnimationSystem anim, Func<Vector3, Vector2?> project)
    {
        var pen = new GizmoPen { Project = project };
        var gizmos = anim.Gizmos;
        for (int i = 0; i < gizmos.Count; i++)
        {
            var g = gizmos[i];
            if (!g.IsActiveAndEnabled) continue;
            pen.Gizmo = g;
            g.ForEachLimb(ref pen, static (ref GizmoPen p, Vector3? from, Vector3 to, bool round) =>
            {
                var g = p.Gizmo;
                var b = p.Project(to);
                // A joint that cannot be projected drops its whole limb. If only the start is
                // missing, the joint is still drawn without the connecting line.
                if (b is not { } sb) return;
                float px = PixelsAt(p.Project, to, sb);
                var limb = new RColor(g.LimbColor.R, g.LimbColor.G, g.LimbColor.B, g.LimbColor.A);
                if (from is { } f && p.Project(f) is { } sa)
                {
                    // Sizes are in world units, and the lower limits keep distant limbs visible.
                    // They also apply when PixelsAt returns 0.
                    float thick = MathF.Max(1f, g.Thickness * px);
                    DrawLineEx(sa, sb, thick, limb);
                    DrawCircleV(sa, thick * 0.5f, limb);
                }
                if (round) DrawCircleV(sb, MathF.Max(2f, g.RoundRadius * px), limb);
                DrawCircleV(sb, MathF.Max(1.5f, g.Thickness * px * 0.35f), new RColor(g.JointColor.R, g.JointColor.G, g.JointColor.B, g.JointColor.A));
            });
        }
    }

    /// <summary>
    /// Estimates the pixels per world unit at a point by projecting a second point 0.1 higher. If
    /// the two are 12 pixels apart, the result is 120, and a thickness of 0.05 becomes 6 pixels. If
    /// the second point cannot be projected, the result is 0.
    /// </summary>
    static float PixelsAt(Func<Vector3, Vector2?> project, Vector3 at, Vector2 screen)
        => project(at + new Vector3(0f, 0.1f, 0f)) is { } up ? Vector2.Distance(up, screen) * 10f : 0f;
}

/// <summary>Looks for a sans-serif TTF in the usual font folders of the system (never one shipped with the game).</summary>
public static class FontFinder
{
    /// <summary>
    /// The order is the ranking: an earlier name wins wherever its file was found.
    /// </summary>
    static readonly string[] Preferred =
    {
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "Roboto-Regular.ttf", "OpenSans-Regular.ttf",
        "Ubuntu-R.ttf", "FreeSans.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf", "Verdana.ttf", "Helvetica.ttf", "Tahoma.ttf",
    };

    /// <summary>KESTRELGATE_FONT if it names a file, else the first preferred face found, else null.</summary>
    public static string? Find()
    {
        var forced = Environment.GetEnvironmentVariable("KESTRELGATE_FONT");
        // A path set by the user settles the matter. If the file does not exist the result is
        // null, with no search, and the caller uses the built-in font.
        if (!string.IsNullOrEmpty(forced)) return File.Exists(forced) ? forced : null;
        // Ignoring case lets a preferred name match however the system spells the file.
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Shared by all folders, so it limits the whole search and not each folder.
        int budget = 20000;
        foreach (var dir in Folders())
            Scan(dir, 0, found, ref budget);
        foreach (var name in Preferred)
            if (found.TryGetValue(name, out var path)) return path;
        return null;
    }

    /// <summary>
    /// Produces folders one at a time, system ones before the user's own. Since Scan keeps the
    /// first file of a given name, the system copy wins over a user's.
    /// </summary>
    static IEnumerable<string> Folders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }

    static void Scan(string dir, int depth, Dictionary<string, string> found, ref int budget)
    {
        // Goes at most five levels below a starting folder, which also ends loops made by links.
        // Folders that do not exist are skipped silently.
        if (depth > 5 || budget <= 0 || string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        // A folder that cannot be read ends its own scan only. Fonts found so far are kept, and
        // the calling level goes on to the next folder.
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, "*.ttf"))
            {
                if (--budget <= 0) return;
                found.TryAdd(Path.GetFileName(f), f);
            }
            foreach (var d in Directory.EnumerateDirectories(dir)) Scan(d, depth + 1, found, ref budget);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

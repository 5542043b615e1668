namespace Kestrelgate.Engine;

/// <summary>
/// How a texture is sampled, cheapest first: <see cref="MipmappedBilinear"/> picks the nearest mipmap level
/// and filters within it (far surfaces do not shimmer; about half the sampling work of
/// <see cref="Trilinear"/>, which blends two levels).
/// </summary>
public enum TextureFilter { Point, Bilinear, MipmappedBilinear, Trilinear }
/// <summary>
/// Repeat suits surfaces whose opposite edges meet. The sprites and the gradient below use Clamp,
/// so that filtering at one edge does not blend in texels from the opposite one.
/// </summary>
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An RGBA8 image made by the game (no image files): rows top to bottom, 4 bytes per pixel. The
/// window backend uploads it on first use and again after each <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    public string Name;
    public readonly int Width, Height;
    /// <summary>Pixels, RGBA, row 0 is the top of the image.</summary>
    public readonly byte[] Pixels;
    public TextureFilter Filter = TextureFilter.Trilinear;
    public TextureWrap Wrap = TextureWrap.Repeat;
    /// <summary>
    /// Starts at 0 and only grows, one step per MarkChanged, so a reader can detect new pixels by
    /// comparing it with the value it saw last.
    /// </summary>
    public int Version { get; private set; }
    public bool Released { get; private set; }
    internal object? gpuHandle;

    public Texture(string name, int width, int height)
    {
        // Checked before the allocation below: at the upper limit 8192 * 8192 * 4 is 268,435,456
        // bytes, which still fits an int. A bad height is reported under the parameter name width
        // too, but the message shows both sizes.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}': size {width}x{height} is outside 1..8192");
        Name = name; Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// Writes the array only and leaves Version alone, so a caller can set many pixels and then
    /// call MarkChanged once.
    /// </summary>
    public void SetPixel(int x, int y, Color c)
    {
        // Coordinates must lie inside the image, as only the array bounds are checked: in a 4x4
        // texture (4, 0) gives index 16, which is pixel (0, 1).
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Tells the backend that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => Version++;
    /// <summary>
    /// Only raises the flag; Pixels stays allocated and readable, and nothing here sets the flag
    /// back.
    /// </summary>
    public void Release() => Released = true;
    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}

/// <summary>Procedural textures: every surface look of the game is generated here at start-up.</summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Filled on first access and then handed to every caller as the same instance, so editing or
    /// releasing one of these affects all its users. The lazy creation takes no lock.
    /// </summary>
    static Texture? white, softCircle, smokePuff, bulletHole;

    public static Texture White => white ??= Solid("White", Color.White);
    /// <summary>Round spot fading to transparent at the edge (sparks, flashes, blood drops, fire).</summary>
    public static Texture SoftCircle => softCircle ??= Radial("SoftCircle", 64, 2f);
    /// <summary>Disc with a dense middle that fades to its rim (contact shadows).</summary>
    public static Texture ContactShadow => contactShadow ??= Blob("ContactShadow", 64);
    static Texture? contactShadow;
    /// <summary>Cloudy round puff (smoke, dust).</summary>
    public static Texture SmokePuff => smokePuff ??= Puff("SmokePuff", 64, 7);
    /// <summary>Dark hole with a torn rim (bullet-hole decals).</summary>
    public static Texture BulletHole => bulletHole ??= Hole("BulletHole", 64, 11);

    public static Texture Solid(string name, Color c)
    {
        var t = new Texture(name, 4, 4) { Filter = TextureFilter.Point };
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        return t;
    }

    public static Texture Checker(string name, int size, int squares, Color a, Color b)
    {
        var t = new Texture(name, size, size) { Filter = TextureFilter.Point };
        // The inner Max avoids division by zero and the outer one keeps a cell at least one pixel
        // wide when squares exceeds size. With size 64 and squares 8 a cell is 8 pixels; an even
        // number of squares that divides size lets the pattern repeat without a break.
        int cell = Math.Max(1, size / Math.Max(1, squares));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        return t;
    }

    /// <summary>Value noise in [dark, light] with a few octaves (concrete, dirt, rock).</summary>
    public static Texture Noise(string name, int size, float scale, Color dark, Color light, int seed)
    {
        var t = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Across the image the coordinates run from 0 to scale, and the lattice wraps
                // after the whole part of scale. With scale 8 both are 8, so opposite edges meet;
                // this matching needs a whole-number scale of at least 1.
                float v = Fbm(x / (float)size * scale, y / (float)size * scale, seed, (int)MathF.Max(1, scale));
                t.SetPixel(x, y, Color.Lerp(dark, light, v));
            }
        return t;
    }

    /// <summary>Brick courses with mortar lines and some variation per brick.</summary>
    public static Texture Bricks(string name, int size, int rows, Color brick, Color mortar, int seed)
    {
        var t = new Texture(name, size, size);
        int rowH = Math.Max(2, size / Math.Max(1, rows));
        int brickW = rowH * 2;
        for (int y = 0; y < size; y++)
        {
            int row = y / rowH;
            // Odd courses move by half a brick. With size 128 and rows 8, rowH is 16, brickW 32
            // and the shift 16.
            int shift = (row & 1) * brickW / 2;
            for (int x = 0; x < size; x++)
            {
                // Wrapping before the column is computed keeps a brick cut by the image edge in
                // one piece: in the 128-pixel example x = 120 on an odd row gives bx 8 and x = 0
                // gives bx 16, both column 0 and so the same tone.
                int bx = (x + shift) % size;
                int col = bx / brickW;
                bool line = y % rowH < 2 || bx % brickW < 2;
                // Grain ranges from 0 to 0.25 and repeats every 64 pixels (16 pixels per lattice
                // cell, period 4), so it meets at the edges when size is a multiple of 64.
                float grain = Fbm(x / 16f, y / 16f, seed, 4) * 0.25f;
                float tone = 0.85f + Hash(col, row, seed) * 0.3f;
                t.SetPixel(x, y, line ? ColorMath.Scale(mortar, 0.9f + grain) : ColorMath.Scale(brick, tone - grain));
            }
        }
        return t;
    }

    /// <summary>Metal plates with seams and rivets.</summary>
    public static Texture Panels(string name, int size, int panels, Color metal, int seed)
    {
        var t = new Texture(name, size, size);
        int cell = Math.Max(4, size / Math.Max(1, panels));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cx = x % cell, cy = y % cell;
                bool seam = cx < 1 || cy < 1;
                // Two rivets sit near the top corners of each plate, centred on (4, 4) and (cell -
                // 5, 4). A squared distance below 3 admits offsets of up to one pixel on both
                // axes, which makes a 3x3 block.
                bool rivet = (cx - 4) * (cx - 4) + (cy - 4) * (cy - 4) < 3 || (cx - cell + 5) * (cx - cell + 5) + (cy - 4) * (cy - 4) < 3;
                // Noise changes far faster along x than along y, which stretches it into vertical
                // streaks.
                float scratches = Fbm(x / 3f, y / 40f, seed, 3) * 0.2f;
                float shade = 0.8f + Hash(x / cell, y / cell, seed) * 0.2f - scratches;
                t.SetPixel(x, y, seam ? ColorMath.Scale(metal, 0.45f) : rivet ? ColorMath.Scale(metal, 1.25f) : ColorMath.Scale(metal, shade));
            }
        return t;
    }

    /// <summary>Wood planks with grain.</summary>
    public static Texture Wood(string name, int size, int planks, Color wood, int seed)
    {
        var t = new Texture(name, size, size);
        int plankW = Math.Max(4, size / Math.Max(1, planks));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int plank = x / plankW;
                // The noise bends the phase of a sine across x, turning straight stripes into wavy
                // grain, and the last terms map the result to 0..1. Adding plank to the seed gives
                // each plank its own grain, so lines do not run on across a gap.
                float ring = MathF.Sin((x * 0.7f + Fbm(x / 20f, y / 6f, seed + plank, 3) * 18f) * 0.9f) * 0.5f + 0.5f;
                float tone = 0.8f + Hash(plank, 0, seed) * 0.25f;
                bool gap = x % plankW < 1;
                t.SetPixel(x, y, gap ? ColorMath.Scale(wood, 0.35f) : ColorMath.Scale(wood, tone * (0.8f + ring * 0.25f)));
            }
        return t;
    }

    /// <summary>Blotchy camouflage of three colours (uniforms, vehicles).</summary>
    public static Texture Camouflage(string name, int size, Color a, Color b, Color c, int seed)
    {
        var t = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = Fbm(x / (float)size * 5f, y / (float)size * 5f, seed, 5);
                // Fbm averages four octaves, so its values crowd around 0.5; the narrow band from
                // 0.42 to 0.58 therefore still gives b a substantial share.
                t.SetPixel(x, y, v < 0.42f ? a : v < 0.58f ? b : c);
            }
        return t;
    }

    /// <summary>Horizontal stripes (warning tape, road marks).</summary>
    public static Texture Stripes(string name, int size, int stripes, Color a, Color b)
    {
        var t = new Texture(name, size, size) { Filter = TextureFilter.Bilinear };
        // One stripe counts as a pair of bands, a then b, hence the doubling: size 64 with 4
        // stripes gives bands of 8 and a repeat every 16 pixels.
        int w = Math.Max(1, size / Math.Max(1, stripes * 2));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x + y) / w & 1) == 0 ? a : b);
        return t;
    }

    /// <summary>Vertical gradient, top colour to bottom colour.</summary>
    public static Texture Gradient(string name, int height, Color top, Color bottom)
    {
        var t = new Texture(name, 4, height) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        // Dividing by height - 1 makes the last row exactly the bottom colour; the Max covers a
        // height of 1, whose single row gets the top colour.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.Lerp(top, bottom, y / (float)Math.Max(1, height - 1)));
        return t;
    }

    /// <summary>Dense out to about half its radius, then a soft fall to the rim.</summary>
    static Texture Blob(string name, int size) => RadialAlpha(name, size, static d =>
    {
        float a = MathUtil.Clamp01((1f - d) / 0.55f);
        return a * a * (3f - 2f * a);
    });

    static Texture Radial(string name, int size, float falloff) => RadialAlpha(name, size, d => MathF.Pow(MathUtil.Clamp01(1f - d), falloff));

    /// <summary>
    /// A white disc whose alpha at each texel is <paramref name="alphaAt"/> of the texel's distance from
    /// the centre (0 there, 1 at the edge's midpoints): soft shapes such as shadows, glows and blurs.
    /// </summary>
    public static Texture RadialAlpha(string name, int size, Func<float, float> alphaAt)
    {
        var t = new Texture(name, size, size) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                t.SetPixel(x, y, Color.FromFloats(1, 1, 1, alphaAt(d)));
            }
        return t;
    }

    static Texture Puff(string name, int size, int seed)
    {
        var t = new Texture(name, size, size) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float n = Fbm(x / 12f, y / 12f, seed, 4);
                // The factor 1.6 keeps the radial part at full strength up to d = 0.375 before it
                // fades, while the noise scales it by 0.45 to 1.2; the product can pass 1, so it
                // is clamped when written.
                float a = MathUtil.Clamp01((1f - d) * 1.6f) * (0.45f + n * 0.75f);
                float g = 0.75f + n * 0.25f;
                t.SetPixel(x, y, Color.FromFloats(g, g, g, MathUtil.Clamp01(a)));
            }
        return t;
    }

    static Texture Hole(string name, int size, int seed)
    {
        var t = new Texture(name, size, size) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float ang = MathF.Atan2(dy, dx);
                // Sampling noise by angle gives each direction its own outer radius, from 0.55 to
                // 0.85, which makes the edge ragged.
                float rim = 0.55f + Fbm(ang * 2f + 10f, 0.5f, seed, 3) * 0.3f;
                Color c;
                if (d < 0.22f) c = Color.FromFloats(0.02f, 0.02f, 0.02f, 1f);
                else if (d < 0.32f) c = Color.FromFloats(0.12f, 0.1f, 0.09f, 0.95f);
                else if (d < rim) c = Color.FromFloats(0.3f, 0.28f, 0.26f, 0.6f * (1f - (d - 0.32f) / MathF.Max(0.01f, rim - 0.32f)));
                else c = Color.Clear;
                t.SetPixel(x, y, c);
            }
        return t;
    }

    // ---- noise ----------------------------------------------------------------------------

    /// <summary>Deterministic hash of a lattice point to [0, 1).</summary>
    public static float Hash(int x, int y, int seed)
    {
        // Relies on integer overflow wrapping around, so this arithmetic must stay unchecked;
        // negative coordinates are valid input.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits because a float holds those exactly; the largest result is 16777215 /
        // 16777216, so rounding cannot produce 1.
        return (h & 0xFFFFFF) / 16777216f;
    }

    static float ValueNoise(float x, float y, int seed, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep easing flattens the slope at both ends of a cell, which hides the lattice
        // lines that plain linear blending would show.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The second modulo handles negative cells: with period 4, -1 % 4 is -1, plus 4 is 3. A
        // period of 0 or less turns wrapping off.
        int P(int v) => period > 0 ? ((v % period) + period) % period : v;
        float a = Hash(P(x0), P(y0), seed), b = Hash(P(x0 + 1), P(y0), seed);
        float c = Hash(P(x0), P(y0 + 1), seed), d = Hash(P(x0 + 1), P(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal value noise in [0, 1], tileable over <paramref name="period"/> lattice cells.</summary>
    public static float Fbm(float x, float y, int seed, int period)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++)
        {
            sum += ValueNoise(x, y, seed + o * 17, period) * amp;
            norm += amp;
            // The period doubles along with the coordinates, so each finer octave still repeats
            // over the same distance. The weights 0.5, 0.25, 0.125 and 0.0625 add up to 0.9375,
            // which the final division scales back to 1.
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }
}

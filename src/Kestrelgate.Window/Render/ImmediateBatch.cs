/*
 * Draws the scene's decals, contact shadows, particles and lines as textured quads, after culling
 * by layer and, except for lines, by view frustum. Draw sets the render state, then goes through
 * decals, shadows, and an alpha and an additive pass over emitters and lines. Each group opens a
 * run with Begin, sends its corners through Quad or Disc, and closes with End. NextQuad has to
 * precede the four vertices of every quad, because it splits long runs using the shared quadsInRun
 * and currentTexture. Depth is tested but not written, so these quads do not hide one another.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Kestrelgate.Engine.Color;

namespace Kestrelgate.Window.Render;

/// <summary>
/// Camera-facing and surface-aligned quads drawn through raylib's batched immediate mode: decals,
/// particles and lines. A few draw calls for all of them (one per texture and blend mode run).
/// </summary>
internal sealed class ImmediateBatch
{
    const int QuadsPerRun = 512;
    int quadsInRun;

    public void Draw(RenderSystem sys, in CameraView view, int cullingMask, GpuCache cache, ref RenderStats stats)
    {
        var decals = sys.Decals;
        var emitters = sys.Emitters;
        var lines = sys.Lines;
        var shadows = sys.Shadows;
        bool drawShadows = shadows.Count > 0 && sys.Quality.Preset.ContactShadows;
        if (decals.Count == 0 && emitters.Count == 0 && lines.Count == 0 && !drawShadows) return;

        // Raylib applies the render state when a batch is flushed, not when vertices are queued,
        // so earlier geometry must go out before culling and depth writes are switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        BeginBlendMode(BlendMode.Alpha);

        // Decals are treated as belonging to layer 0, so a camera whose mask lacks bit 0 sees
        // none.
        if (decals.Count > 0 && (cullingMask & 1) != 0)
        {
            Begin(cache.GetTexture(decals.Texture ?? ProceduralTextures.BulletHole).Id);
            for (int i = 0; i < decals.Count; i++)
            {
                var d = decals[i];
                float o = d.Opacity;
                // A quad's corners lie about 0.71 × Size from its centre, so extents of a full
                // Size cover any rotation.
                if (o <= 0f || !view.Frustum.Intersects(new Bounds { Center = d.Position, Extents = new Vector3(d.Size) })) continue;
                Oriented(d.Position, d.Normal, d.Size, d.Rotation, d.Color.Faded(o));
                stats.Decals++;
            }
            End();
        }

        if (drawShadows)
        {
            // Flat white with the fade in the vertex alpha: dense out to seven tenths of the radius, then a fall
            // to nothing at the rim (a faded texture came out far too faint at the grazing angles the ground is seen at).
            Begin(cache.GetTexture(ProceduralTextures.White).Id);
            for (int i = 0; i < shadows.Count; i++)
            {
                var sh = shadows[i];
                if ((cullingMask & (1 << sh.GameObject.Layer)) == 0 || sh.Darkness <= 0f) continue;
                var t = sh.Transform;
                var p = t.Position + sh.Offset;
                // The length is a factor of the radius with a floor of a tenth: radius 2 and
                // Length 0 give a half-length of 0.2, not a degenerate disc.
                float r = sh.Radius, len = r * MathF.Max(sh.Length, 0.1f);
                if (!view.Frustum.Intersects(new Bounds { Center = p, Extents = new Vector3(MathF.Max(r, len), 0.1f, MathF.Max(r, len)) })) continue;
                var f = t.Forward;
                // Flattens the heading so the shadow lies level when the object tilts; one
                // pointing straight up or down has no heading left and takes +Z.
                f.Y = 0f;
                f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
                // Perpendicular to f in the ground plane: f = (0,0,1) gives (1,0,0) × r. It has to
                // be taken while f is still of unit length, before the scaling by len.
                var side = new Vector3(f.Z, 0f, -f.X) * r;
                f *= len;
                // Drawn a fortieth of the way towards the eye: on the screen it stays where it is, and it wins the
                // depth test against the ground it lies on however coarse the depth buffer is far off.
                Disc(p + (view.Position - p) * 0.025f, side, f, EColor.ToByte(sh.Darkness));
                stats.Shadows++;
            }
            End();
        }

        // Alpha first, additive second, so that the blend mode changes once instead of per emitter
        // or line.
        for (int pass = 0; pass < 2; pass++)
        {
            var blend = pass == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            if (pass == 1)
            {
                Rlgl.DrawRenderBatchActive();
                EndBlendMode();
                BeginBlendMode(BlendMode.Additive);
            }
            for (int i = 0; i < emitters.Count; i++)
            {
                var e = emitters[i];
                if (e.ParticleCount == 0 || e.Blend != blend) continue;
                if ((cullingMask & (1 << e.GameObject.Layer)) == 0) continue;
                stats.Particles += DrawEmitter(e, view, cache);
            }
            if (pass == 0)
                for (int i = 0; i < lines.Count; i++)
                {
                    var l = lines[i];
                    // A line needs two points to have a segment.
                    if (l.Additive || l.PositionCount < 2 || (cullingMask & (1 << l.GameObject.Layer)) == 0) continue;
                    stats.LineSegments += DrawLine(l, view, cache);
                }
            else
                for (int i = 0; i < lines.Count; i++)
                {
                    var l = lines[i];
                    if (!l.Additive || l.PositionCount < 2 || (cullingMask & (1 << l.GameObject.Layer)) == 0) continue;
                    stats.LineSegments += DrawLine(l, view, cache);
                }
        }

        // The last quads must be flushed while blending, depth and culling are still set for them;
        // only then is the state restored.
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
    }

    /// <summary>
    /// Reserves room for a whole run before opening it, so the batch does not fill up between the
    /// corners of a quad. The texture is remembered for NextQuad to bind again.
    /// </summary>
    void Begin(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.CheckRenderBatchLimit(QuadsPerRun * 4);
        Rlgl.Begin(DrawMode.Quads);
        quadsInRun = 0;
        currentTexture = texture;
    }

    uint currentTexture;

    void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Counts the quad about to be written. The first run after Begin takes 511 quads; the 512th
    /// call opens a new run, which then holds that quad and 511 more, within the 2048 vertices
    /// reserved.
    /// </summary>
    void NextQuad()
    {
        if (++quadsInRun < QuadsPerRun) return;
        Rlgl.End();
        Rlgl.CheckRenderBatchLimit(QuadsPerRun * 4);
        Rlgl.SetTexture(currentTexture);
        Rlgl.Begin(DrawMode.Quads);
        quadsInRun = 0;
    }

    static void Vertex(Vector3 p, float u, float v, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Corners go round the edge, from a at the lower left. V is 1 along a–b and 0 along c–d, which
    /// puts the first row of the image at the top.
    /// </summary>
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, EColor col)
    {
        NextQuad();
        byte r = col.R, g = col.G, bl = col.B, al = col.A;
        Vertex(a, 0, 1, r, g, bl, al);
        Vertex(b, 1, 1, r, g, bl, al);
        Vertex(c, 1, 0, r, g, bl, al);
        Vertex(d, 0, 0, r, g, bl, al);
    }

    const int DiscSegments = 12;
    static readonly Vector2[] discRing = MakeRing();

    static Vector2[] MakeRing()
    {
        // One point more than there are segments, the last repeating the first, so Disc can read k
        // + 1 without wrapping.
        var r = new Vector2[DiscSegments + 1];
        for (int k = 0; k <= DiscSegments; k++) { float a = k * MathF.PI * 2f / DiscSegments; r[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)); }
        return r;
    }

    /// <summary>A flat dark disc on the axes <paramref name="a"/> and <paramref name="b"/> (their lengths are its radii).</summary>
    void Disc(Vector3 p, Vector3 a, Vector3 b, byte alpha)
    {
        const float Core = 0.7f;
        byte core = alpha;
        // Each 30° segment takes two quads, 24 per disc: a triangle from the centre to 0.7 of the
        // radius, with its last corner doubled to make a quad, then a band whose alpha falls to 0
        // at the rim.
        for (int k = 0; k < DiscSegments; k++)
        {
            var d0 = a * discRing[k].X + b * discRing[k].Y;
            var d1 = a * discRing[k + 1].X + b * discRing[k + 1].Y;
            NextQuad();
            Vertex(p, 0.5f, 0.5f, 0, 0, 0, alpha);
            Vertex(p + d0 * Core, 0.5f, 0.5f, 0, 0, 0, core);
            Vertex(p + d1 * Core, 0.5f, 0.5f, 0, 0, 0, core);
            Vertex(p + d1 * Core, 0.5f, 0.5f, 0, 0, 0, core);
            NextQuad();
            Vertex(p + d0 * Core, 0.5f, 0.5f, 0, 0, 0, core);
            Vertex(p + d0, 0.5f, 0.5f, 0, 0, 0, 0);
            Vertex(p + d1, 0.5f, 0.5f, 0, 0, 0, 0);
            Vertex(p + d1 * Core, 0.5f, 0.5f, 0, 0, 0, core);
        }
    }

    /// <summary>
    /// Turns the camera's right and up axes by the angle, then spans half a size each way: at 90° r
    /// points along Up and u along minus Right.
    /// </summary>
    void Billboard(Vector3 p, in CameraView view, float size, float rotationDeg, EColor col)
    {
        float h = size * 0.5f;
        float a = rotationDeg * MathUtil.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
        var r = (view.Right * cs + view.Up * sn) * h;
        var u = (view.Up * cs - view.Right * sn) * h;
        Quad(p - r - u, p + r - u, p + r + u, p - r + u, col);
    }

    void Oriented(Vector3 p, Vector3 normal, float size, float rotationDeg, EColor col)
    {
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        // The helper axis must not be parallel to the normal, or the cross product vanishes.
        // Within about 8° of vertical, X stands in for Y.
        var t1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
        var t2 = Vector3.Cross(n, t1);
        float h = size * 0.5f;
        float a = rotationDeg * MathUtil.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
        var r = (t1 * cs + t2 * sn) * h;
        var u = (t2 * cs - t1 * sn) * h;
        Quad(p - r - u, p + r - u, p + r + u, p - r + u, col);
    }

    /// <summary>
    /// Returns how many particles passed the alpha and frustum tests, for the statistics.
    /// </summary>
    int DrawEmitter(ParticleEmitter e, in CameraView view, GpuCache cache)
    {
        var parts = e.Particles;
        Begin(cache.GetTexture(e.Texture ?? ProceduralTextures.SoftCircle).Id);
        bool local = !e.WorldSpace;
        Matrix4x4 world = local ? e.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        Quaternion rot = local ? e.Transform.Rotation : Quaternion.Identity;
        int drawn = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            // Fraction of life spent; the floor keeps a zero lifetime from dividing by zero.
            float t = p.Age / MathF.Max(p.Lifetime, 1e-6f);
            var col = EColor.Lerp(e.StartColor, e.EndColor, t);
            if (p.Tint != 1f) col = ColorMath.Scale(col, p.Tint);
            if (col.A == 0) continue;
            // Goes from Size to Size × EndSizeScale: size 2 with an end scale of 0.5 is 1.5 at
            // half life.
            float size = p.Size * (1f + (e.EndSizeScale - 1f) * t);
            var pos = local ? Vector3.Transform(p.Position, world) : p.Position;
            if (!view.Frustum.Intersects(new Bounds { Center = pos, Extents = new Vector3(size) })) continue;
            switch (e.RenderMode)
            {
                case ParticleRenderMode.Stretched:
                {
                    // Velocity is a direction, so it takes only the rotation, not the translation
                    // or scale in the matrix.
                    var vel = local ? Vector3.Transform(p.Velocity, rot) : p.Velocity;
                    float speed = vel.Length();
                    // Too slow to have a usable direction. The break leaves the switch, so the
                    // particle still counts as drawn.
                    if (speed < 1e-4f) { Billboard(pos, view, size, p.Rotation, col); break; }
                    var axis = vel / speed;
                    float len = speed * e.LengthScale + size;
                    // Perpendicular to both the flight and the line of sight, which turns the
                    // streak's broad side to the eye. Flying straight at the camera makes the
                    // product zero, hence the fallback to the view's right.
                    var side = Vector3.Cross(axis, pos - view.Position);
                    side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (size * 0.5f) : view.Right * (size * 0.5f);
                    // The streak trails behind the particle: speed 10, LengthScale 0.05 and size
                    // 0.2 give a length of 0.7.
                    var tail = pos - axis * len;
                    Quad(tail - side, tail + side, pos + side, pos - side, col);
                    break;
                }
                case ParticleRenderMode.Oriented:
                    Oriented(pos, local ? Vector3.Transform(p.Axis, rot) : p.Axis, size, p.Rotation, col);
                    break;
                default:
                    Billboard(pos, view, size, p.Rotation, col);
                    break;
            }
            drawn++;
        }
        End();
        return drawn;
    }

    int DrawLine(LineRenderer l, in CameraView view, GpuCache cache)
    {
        Begin(cache.GetTexture(ProceduralTextures.White).Id);
        int n = l.PositionCount;
        // A loop adds the segment from the last point to the first: four points make four
        // segments, or three when open.
        int segs = l.Loop ? n : n - 1;
        float inv = segs > 0 ? 1f / segs : 0f;
        for (int i = 0; i < segs; i++)
        {
            var a = l.WorldPoint(i);
            var b = l.WorldPoint((i + 1) % n);
            // Progress goes by point index, not by distance, so unevenly spaced points taper
            // unevenly.
            float t0 = i * inv, t1 = (i + 1) * inv;
            var dir = b - a;
            // Coincident points give no direction to build a side from.
            if (dir.LengthSquared() < 1e-12f) continue;
            var side = Vector3.Cross(dir, (a + b) * 0.5f - view.Position);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : view.Up;
            float w0 = (l.StartWidth + (l.EndWidth - l.StartWidth) * t0) * 0.5f;
            float w1 = (l.StartWidth + (l.EndWidth - l.StartWidth) * t1) * 0.5f;
            // One colour per segment, taken at its middle: with four segments the first uses
            // 0.125. Width, in contrast, runs smoothly from w0 to w1.
            var c = EColor.Lerp(l.StartColor, l.EndColor, (t0 + t1) * 0.5f);
            Quad(a - side * w0, a + side * w0, b + side * w1, b - side * w1, c);
        }
        End();
        return segs;
    }
}

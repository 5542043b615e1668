using System.Numerics;
using Kestrelgate.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Kestrelgate.Window.Render;

/// <summary>The lit surface shader (plain or instanced) with its uniform locations and a raylib material to draw with.</summary>
internal sealed unsafe class LitShader
{
    public readonly Shader Shader;
    public RMaterial Material;
    readonly int sunDir, sunColor, ambient, viewPos, fogOn, fogColor, fogStart, fogEnd, pointCount, pointPos, pointColor, pointRange;
    readonly int uvOffset, uvScale, emission, dissolve, burnColor, unlit;
    public bool Valid => Shader.Id != 0 && IsShaderValid(Shader);
    /// <summary>The camera pass whose shared uniforms this shader holds (set by the world layer).</summary>
    public int FrameSerial = -1;

    public LitShader(string vertex, string fragment, bool instanced)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        // Instanced drawing in raylib feeds the per-instance matrices to the attribute at the
        // MatrixModel location, so that entry must name the attribute and not a uniform.
        if (instanced && Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        sunDir = Loc("sunDir"); sunColor = Loc("sunColor"); ambient = Loc("ambient"); viewPos = Loc("viewPos");
        fogOn = Loc("fogOn"); fogColor = Loc("fogColor"); fogStart = Loc("fogStart"); fogEnd = Loc("fogEnd");
        pointCount = Loc("pointCount"); pointPos = Loc("pointPos"); pointColor = Loc("pointColor"); pointRange = Loc("pointInvRange");
        uvOffset = Loc("uvOffset"); uvScale = Loc("uvScale"); emission = Loc("emission"); dissolve = Loc("dissolve");
        burnColor = Loc("burnColor"); unlit = Loc("unlit");
        // Allocates the Maps array that Unload frees; the default shader is then replaced by this
        // one.
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>
    /// Gives -1 for a uniform the compiled variant does not have; the Set overloads skip negative
    /// locations, so callers need not know which variant is loaded.
    /// </summary>
    int Loc(string name) => GetShaderLocation(Shader, name);

    void Set(int loc, float v) { if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    void Set(int loc, int v) { if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
    void Set(int loc, Vector2 v) { if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    void Set(int loc, Vector3 v) { if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }

    /// <summary>Uniforms shared by a camera pass (the point lights follow per draw, <see cref="SetLights"/>).</summary>
    public void SetFrame(Vector3 eye, Vector3 sunDirection, Vector3 sun, Vector3 ambientLight, bool fog, Vector3 fogCol, float fogFrom, float fogTo)
    {
        Set(viewPos, eye); Set(sunDir, sunDirection); Set(sunColor, sun); Set(ambient, ambientLight);
        Set(fogOn, fog ? 1 : 0); Set(fogColor, fogCol); Set(fogStart, fogFrom); Set(fogEnd, fogTo);
        lastMaterial = null;
        // The same mask can stand for other lights in the next pass, so the first SetLights after
        // this must upload.
        hasLights = false;
    }

    /// <summary>
    /// Holds the selected lights packed to the front, as the shader is given a count and not a
    /// mask.
    /// </summary>
    readonly Vector3[] drawPos = new Vector3[Shaders.MaxPointLights];
    readonly Vector3[] drawColor = new Vector3[Shaders.MaxPointLights];
    readonly float[] drawInvRange = new float[Shaders.MaxPointLights];
    uint lastMask;
    bool hasLights;

    /// <summary>The pass's point lights whose bits are set in <paramref name="mask"/> (uploaded only when the set changes).</summary>
    public void SetLights(uint mask, Vector3[] positions, Vector3[] colors, float[] inverseRanges, int count)
    {
        // Compares the mask alone, so the light arrays must not change between two SetFrame calls.
        if (hasLights && mask == lastMask) return;
        hasLights = true;
        lastMask = mask;
        int n = 0;
        for (int i = 0; i < count && n < drawPos.Length; i++)
        {
            // Mask 101 in binary over three lights puts lights 0 and 2 into slots 0 and 1, with n
            // = 2. Shifts wrap at 32, so count may not exceed 32.
            if ((mask & (1u << i)) == 0) continue;
            drawPos[n] = positions[i]; drawColor[n] = colors[i]; drawInvRange[n] = inverseRanges[i];
            n++;
        }
        Set(pointCount, n);
        // The arrays keep their old contents, with a light count of 0 already sent.
        if (n == 0) return;
        if (pointPos >= 0) SetShaderValueV(Shader, pointPos, drawPos, ShaderUniformDataType.Vec3, n);
        if (pointColor >= 0) SetShaderValueV(Shader, pointColor, drawColor, ShaderUniformDataType.Vec3, n);
        if (pointRange >= 0) SetShaderValueV(Shader, pointRange, drawInvRange, ShaderUniformDataType.Float, n);
    }

    Kestrelgate.Engine.Material? lastMaterial;

    /// <summary>Per-surface uniforms and the diffuse map of <paramref name="m"/>.</summary>
    public void SetMaterial(Kestrelgate.Engine.Material m, Texture2D texture)
    {
        var maps = Material.Maps;
        maps[(int)MaterialMapIndex.Diffuse].Texture = texture;
        var c = m.Color;
        maps[(int)MaterialMapIndex.Diffuse].Color = new RColor(c.R, c.G, c.B, c.A);
        Set(uvOffset, m.MainTextureOffset);
        Set(uvScale, m.MainTextureScale);
        Set(emission, ColorMath.Rgb(m.Emission));
        Set(dissolve, m.Dissolve);
        // Sent when the material differs from the previous one, unlike the other values here,
        // which go out on every call. A burn colour changed on the same material shows after the
        // next SetFrame or material switch.
        if (!ReferenceEquals(lastMaterial, m)) Set(burnColor, ColorMath.Rgb(m.BurnEdgeColor));
        Set(unlit, m.Unlit ? 1f : 0f);
        lastMaterial = m;
    }

    /// <summary>
    /// Starts drawing index ranges of a mesh placed by the identity (merged static geometry): the same uniforms
    /// and bindings raylib's DrawMesh makes, once for all ranges. <paramref name="mvp"/> is view × projection in
    /// rlgl's layout. False when the mesh has no vertex array (then draw it whole with DrawMesh).
    /// </summary>
    public bool BeginRanges(in RMesh mesh, in Matrix4x4 mvp)
    {
        if (mesh.VaoId == 0 || mesh.Indices == null) return false;
        Rlgl.EnableShader(Shader.Id);
        var locs = Shader.Locs;
        var maps = Material.Maps;
        int colour = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour >= 0)
        {
            var c = maps[(int)MaterialMapIndex.Diffuse].Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(colour, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        int model = locs[(int)ShaderLocationIndex.MatrixModel], normal = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (model >= 0) Rlgl.SetUniformMatrix(model, Matrix4x4.Identity);
        if (normal >= 0) Rlgl.SetUniformMatrix(normal, Matrix4x4.Identity);
        int m = locs[(int)ShaderLocationIndex.MatrixMvp];
        if (m >= 0) Rlgl.SetUniformMatrix(m, mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(maps[(int)MaterialMapIndex.Diffuse].Texture.Id);
        int sampler = locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler >= 0) { int slot = 0; Rlgl.SetUniform(sampler, &slot, (int)ShaderUniformDataType.Int, 1); }
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) { EndRanges(); return false; }
        // A merged mesh without baked colours reads the attribute's current value: make it white.
        int colourAttrib = locs[(int)ShaderLocationIndex.VertexColor];
        if (colourAttrib >= 0 && (mesh.VboId == null || mesh.VboId[3] == 0))
        {
            var white = Vector4.One;
            Rlgl.SetVertexAttributeDefault(colourAttrib, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }
        return true;
    }

    /// <summary>Draws <paramref name="count"/> indices from <paramref name="first"/> (between BeginRanges and EndRanges).</summary>
    public static void DrawRange(int first, int count) => Rlgl.DrawVertexArrayElements(first, count, null);

    /// <summary>
    /// Unbinds what BeginRanges bound, so that later drawing does not pick up this vertex array,
    /// texture or shader.
    /// </summary>
    public static void EndRanges()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Unload()
    {
        if (Shader.Id != 0) UnloadShader(Shader);
        // Frees the map array alone. UnloadMaterial would also unload the textures in it, and
        // those belong to the GpuCache they came from.
        MemFree(Material.Maps);
    }
}

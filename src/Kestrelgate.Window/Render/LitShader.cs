using System.Numerics;
using Kestrelgate.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RColor = Raylib_cs.Color;

namespace Kestrelgate.Window.Render;

/// <summary>The lit surface shader (plain or instanced) with its uniform locations and a raylib material to draw with.</summary>
internal sealed unsafe class LitShader
{
    public readonly Shader Shader;
    public RMaterial Material;
    readonly int sunDir, sunColor, ambient, viewPos, fogOn, fogColor, fogStart, fogEnd, pointCount, pointPos, pointColor, pointRange;
    readonly int uvOffset, uvScale, emission, dissolve, burnColor, unlit;
    public bool Valid => Shader.Id != 0 && IsShaderValid(Shader);

    public LitShader(string vertex, string fragment, bool instanced)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        if (instanced && Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        sunDir = Loc("sunDir"); sunColor = Loc("sunColor"); ambient = Loc("ambient"); viewPos = Loc("viewPos");
        fogOn = Loc("fogOn"); fogColor = Loc("fogColor"); fogStart = Loc("fogStart"); fogEnd = Loc("fogEnd");
        pointCount = Loc("pointCount"); pointPos = Loc("pointPos"); pointColor = Loc("pointColor"); pointRange = Loc("pointInvRange");
        uvOffset = Loc("uvOffset"); uvScale = Loc("uvScale"); emission = Loc("emission"); dissolve = Loc("dissolve");
        burnColor = Loc("burnColor"); unlit = Loc("unlit");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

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
        hasLights = false;
    }

    readonly Vector3[] drawPos = new Vector3[Shaders.MaxPointLights];
    readonly Vector3[] drawColor = new Vector3[Shaders.MaxPointLights];
    readonly float[] drawInvRange = new float[Shaders.MaxPointLights];
    uint lastMask;
    bool hasLights;

    /// <summary>The pass's point lights whose bits are set in <paramref name="mask"/> (uploaded only when the set changes).</summary>
    public void SetLights(uint mask, Vector3[] positions, Vector3[] colors, float[] inverseRanges, int count)
    {
        if (hasLights && mask == lastMask) return;
        hasLights = true;
        lastMask = mask;
        int n = 0;
        for (int i = 0; i < count && n < drawPos.Length; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            drawPos[n] = positions[i]; drawColor[n] = colors[i]; drawInvRange[n] = inverseRanges[i];
            n++;
        }
        Set(pointCount, n);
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
        if (!ReferenceEquals(lastMaterial, m)) Set(burnColor, ColorMath.Rgb(m.BurnEdgeColor));
        Set(unlit, m.Unlit ? 1f : 0f);
        lastMaterial = m;
    }

    public void Unload()
    {
        if (Shader.Id != 0) UnloadShader(Shader);
        MemFree(Material.Maps);
    }
}

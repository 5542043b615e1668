using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// How a surface looks: colour, an optional procedural texture (with offset and tiling), emission,
/// and named properties. Materials are shared by reference; renderers that share a material are
/// batched together. Named properties the renderer understands:
/// "_Color" (colour), "_EmissionColor", "_MainTex" (texture offset and scale), and "_BurnValue"
/// (dissolve: 1 intact, 0 burnt away; the surface breaks up with a glowing edge in between).
/// Other names are stored and read back unchanged.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string MainTexProperty = "_MainTex";
    public const string BurnValueProperty = "_BurnValue";

    public string Name;
    public Color Color = Color.White;
    public Texture? MainTexture;
    public Vector2 MainTextureOffset;
    public Vector2 MainTextureScale = Vector2.One;
    /// <summary>Light the surface gives off by itself (added after lighting; not fogged away entirely).</summary>
    public Color Emission = Color.Black;
    /// <summary>Alpha-blended, drawn after opaque geometry from back to front, never merged into static batches.</summary>
    public bool Transparent;
    /// <summary>Both faces are drawn (leaves, flags, planes seen from below).</summary>
    public bool DoubleSided;
    /// <summary>Ignores lights: colour × texture (+ fog).</summary>
    public bool Unlit;
    /// <summary>Colour of the dissolve edge while "_BurnValue" is between 0 and 1.</summary>
    public Color BurnEdgeColor = Color.FromFloats(1f, 0.45f, 0.05f);

    string[] floatNames = Array.Empty<string>();
    float[] floatValues = Array.Empty<float>();
    int floatCount;
    string[] offsetNames = Array.Empty<string>();
    Vector2[] offsetValues = Array.Empty<Vector2>();
    int offsetCount;

    public Material(string name = "Material") => Name = name;
    public Material(string name, Color color) { Name = name; Color = color; }
    public Material(string name, Color color, Texture? texture) { Name = name; Color = color; MainTexture = texture; }

    // ---- named floats -------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < floatCount; i++)
            if (floatNames[i] == name) { floatValues[i] = value; return; }
        if (floatCount == floatNames.Length)
        {
            Array.Resize(ref floatNames, Math.Max(4, floatCount * 2));
            Array.Resize(ref floatValues, floatNames.Length);
        }
        floatNames[floatCount] = name;
        floatValues[floatCount++] = value;
    }

    /// <summary>The named float, or 0 when it was never set.</summary>
    public float GetFloat(string name)
    {
        for (int i = 0; i < floatCount; i++) if (floatNames[i] == name) return floatValues[i];
        return 0f;
    }

    public bool HasFloat(string name)
    {
        for (int i = 0; i < floatCount; i++) if (floatNames[i] == name) return true;
        return false;
    }

    /// <summary>How far the surface is dissolved, 0 (whole) to 1 (gone): 1 − "_BurnValue" when that is set.</summary>
    public float Dissolve
    {
        get
        {
            for (int i = 0; i < floatCount; i++)
                if (ReferenceEquals(floatNames[i], BurnValueProperty) || floatNames[i] == BurnValueProperty)
                    return 1f - MathUtil.Clamp01(floatValues[i]);
            return 0f;
        }
    }

    // ---- colours ------------------------------------------------------------------------------

    public void SetColor(string name, Color c)
    {
        if (name == EmissionProperty) Emission = c;
        else Color = c;
    }

    public Color GetColor(string name) => name == EmissionProperty ? Emission : Color;

    // ---- texture offsets ----------------------------------------------------------------------

    /// <summary>Offset of a texture property; "_MainTex" is the one the surface shows (scrolling textures).</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == MainTexProperty) { MainTextureOffset = offset; return; }
        for (int i = 0; i < offsetCount; i++)
            if (offsetNames[i] == name) { offsetValues[i] = offset; return; }
        if (offsetCount == offsetNames.Length)
        {
            Array.Resize(ref offsetNames, Math.Max(2, offsetCount * 2));
            Array.Resize(ref offsetValues, offsetNames.Length);
        }
        offsetNames[offsetCount] = name;
        offsetValues[offsetCount++] = offset;
    }

    public Vector2 GetTextureOffset(string name)
    {
        if (name == MainTexProperty) return MainTextureOffset;
        for (int i = 0; i < offsetCount; i++) if (offsetNames[i] == name) return offsetValues[i];
        return Vector2.Zero;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == MainTexProperty) MainTextureScale = scale;
    }

    /// <summary>An independent copy (a renderer's own instance of a shared material).</summary>
    public Material Clone(string? name = null)
    {
        var m = (Material)MemberwiseClone();
        m.Name = name ?? Name;
        m.floatNames = (string[])floatNames.Clone();
        m.floatValues = (float[])floatValues.Clone();
        m.offsetNames = (string[])offsetNames.Clone();
        m.offsetValues = (Vector2[])offsetValues.Clone();
        return m;
    }

    public override string ToString() => $"Material '{Name}'";
}

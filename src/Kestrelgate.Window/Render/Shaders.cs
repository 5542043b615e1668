namespace Kestrelgate.Window.Render;

/// <summary>GLSL 330 sources of the world renderer.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    // Point lights: the pass's lights that reach the surface being drawn (the backend culls them per
    // draw). The high preset lights each pixel; the others each vertex (see VERTEX_LIT).
    const string PointLightCode = """
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointInvRange[8];
        vec3 pointLight(vec3 N, vec3 P) {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < pointCount; i++) {
                // One inverse square root gives both the distance and the direction's length.
                vec3 L = pointPos[i] - P;
                float d2 = dot(L, L);
                float inv = inversesqrt(max(d2, 1e-8));
                float att = clamp(1.0 - d2 * inv * pointInvRange[i], 0.0, 1.0);
                sum += pointColor[i] * (att * att * max(dot(N, L) * inv, 0.0));
            }
            return sum;
        }
        """;

    // Fog (by depth along the view) and the texture transform are worked out per vertex in every
    // variant: both are affine over a triangle, so they are exact however large the face.
    // VERTEX_LIT (the low and medium presets): sun, ambient and point lights are worked out per
    // vertex too, so the pixel stage is a texture fetch, a multiply and a blend. On the software
    // rasteriser the pixel stage is most of the frame, and the fewer values handed from vertex to
    // pixel also make each triangle cheaper to set up.
    // TWO_SIDED surfaces get the light of both faces (the rasteriser tells which one it draws).
    const string VertexSource = """
        #version 330
        HEADER
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // Baked occlusion of merged static geometry (white where a mesh has no colours).
        in vec4 vertexColor;
        uniform mat4 mvp;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform int fogOn;
        uniform float fogStart;
        uniform float fogEnd;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 vUV;
        out float vFog;
        #ifdef VERTEX_LIT
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec3 vLight;
        #ifdef TWO_SIDED
        out vec3 vLightBack;
        #endif
        #ifdef DISSOLVE
        out vec3 vWorld;
        #endif
        POINTS
        vec3 lightAt(vec3 N, vec3 P) {
            vec3 l = ambient + sunColor * max(dot(N, -sunDir), 0.0) + pointLight(N, P);
            return mix(l, vec3(1.0), unlit);
        }
        #else
        out vec3 vWorld;
        out vec3 vNormal;
        out vec3 vOcclusion;
        #endif
        void main() {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 N = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 N = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vUV = vertexTexCoord * uvScale + uvOffset;
            // Clip w is the depth along the view; the clamp waits for the pixel.
            vFog = fogOn == 1 ? (fogEnd - gl_Position.w) / max(fogEnd - fogStart, 0.001) : 1.0;
        #ifdef VERTEX_LIT
            N = normalize(N);
            vec3 occ = mix(vertexColor.rgb, vec3(1.0), unlit);
            vLight = lightAt(N, world.xyz) * occ;
        #ifdef TWO_SIDED
            vLightBack = lightAt(-N, world.xyz) * occ;
        #endif
        #ifdef DISSOLVE
            vWorld = world.xyz;
        #endif
        #else
            vWorld = world.xyz;
            // Normalised here only: across a flat face it stays of unit length, and on round shapes the
            // small shortening between vertices is not worth a square root per pixel.
            vNormal = normalize(N);
            vOcclusion = vertexColor.rgb;
        #endif
        }
        """;

    static string Defines(bool instanced, bool dissolve, bool vertexLit, bool twoSided)
        => (instanced ? "#define INSTANCED\n" : "") + (dissolve ? "#define DISSOLVE\n" : "")
         + (vertexLit ? "#define VERTEX_LIT\n" : "") + (vertexLit && twoSided ? "#define TWO_SIDED\n" : "");

    /// <summary>The vertex stage of the lit shader; instanced draws bring each instance's world matrix as an attribute
    /// (raylib sets mvp to view × projection for them).</summary>
    public static string LitVertexFor(bool instanced, bool dissolve, bool vertexLit, bool twoSided)
        => VertexSource.Replace("HEADER", Defines(instanced, dissolve, vertexLit, twoSided)).Replace("POINTS", vertexLit ? PointLightCode : "");

    /// <summary>The lit surface shader; with <paramref name="dissolve"/> it also burns away (a separate
    /// program, because a shader that can discard loses the early depth test on every surface).</summary>
    public static string LitFragmentFor(bool dissolve, bool vertexLit, bool twoSided)
        => LitFragment.Replace("HEADER", Defines(false, dissolve, vertexLit, twoSided)).Replace("POINTS", vertexLit ? "" : PointLightCode + "\n");

    const string LitFragment = """
        #version 330
        HEADER
        in vec2 vUV;
        in float vFog;
        #ifdef VERTEX_LIT
        in vec3 vLight;
        #ifdef TWO_SIDED
        in vec3 vLightBack;
        #endif
        #ifdef DISSOLVE
        in vec3 vWorld;
        #endif
        #else
        in vec3 vWorld;
        in vec3 vNormal;
        in vec3 vOcclusion;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float unlit;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec3 emission;
        uniform float dissolve;
        uniform vec3 burnColor;
        out vec4 finalColor;
        POINTS

        float hash(vec3 p) { return fract(sin(dot(p, vec3(12.9898, 78.233, 37.719))) * 43758.5453); }
        float noise3(vec3 p) {
            vec3 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float a = mix(mix(hash(i), hash(i + vec3(1,0,0)), f.x), mix(hash(i + vec3(0,1,0)), hash(i + vec3(1,1,0)), f.x), f.y);
            float b = mix(mix(hash(i + vec3(0,0,1)), hash(i + vec3(1,0,1)), f.x), mix(hash(i + vec3(0,1,1)), hash(i + vec3(1,1,1)), f.x), f.y);
            return mix(a, b, f.z);
        }

        void main() {
            vec4 base = texture(texture0, vUV) * colDiffuse;
            float edge = 0.0;
        #ifdef DISSOLVE
            float n = noise3(vWorld * 4.0) * 0.75 + noise3(vWorld * 11.0) * 0.25;
            if (n < dissolve) discard;
            edge = 1.0 - smoothstep(dissolve, dissolve + 0.08, n);
        #endif
        #ifdef VERTEX_LIT
            // The view mirrors z, so the engine's front faces reach the rasteriser as GL back faces.
        #ifdef TWO_SIDED
            vec3 light = gl_FrontFacing ? vLightBack : vLight;
        #else
            vec3 light = vLight;
        #endif
        #else
            vec3 N = vNormal;
            // The view mirrors z, so the engine's front faces reach the rasteriser as GL back faces.
            if (gl_FrontFacing) N = -N;
            vec3 light = (ambient + sunColor * max(dot(N, -sunDir), 0.0) + pointLight(N, vWorld)) * vOcclusion;
            light = mix(light, vec3(1.0), unlit);
        #endif
            vec3 col = base.rgb * light + emission;
            col = mix(col, burnColor, edge);
            col = mix(fogColor, col, clamp(vFog, 0.0, 1.0));
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>raylib's own default vertex shader (texture coordinates and vertex colour through).</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string RadialBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float strength;
        uniform vec2 center;
        out vec4 finalColor;
        void main() {
            vec2 d = fragTexCoord - center;
            vec4 sum = vec4(0.0);
            // A per-pixel jitter of the sample spacing turns the ten ghost copies into a smooth smear.
            float j = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            for (int i = 0; i < 10; i++) sum += texture(texture0, center + d * (1.0 - strength * (float(i) + j) / 10.0));
            finalColor = sum / 10.0 * colDiffuse * fragColor;
        }
        """;

    /// <summary>For the ink of a comic panel: the surface's world normal in rgb and the square root of its distance over 600 m in alpha.</summary>
    public const string NormalDepthFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec3 N = normalize(vNormal);
            // The view mirrors z, so the engine's front faces reach the rasteriser as GL back faces.
            if (gl_FrontFacing) N = -N;
            float d = length(vWorld - viewPos);
            finalColor = vec4(N * 0.5 + 0.5, sqrt(clamp(d / 600.0, 0.0, 1.0)));
        }
        """;

    /// <summary>
    /// Finishes a comic panel: the picture's light in flat bands (hue kept), ink where the normal or
    /// the depth jumps between neighbouring pixels, halftone dots in the darkest band, and the tint
    /// and grain of the paper.
    /// </summary>
    public const string ComicFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D normals;
        uniform vec2 texel;
        uniform vec3 paper;
        uniform float bands;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float l = max(max(c.r, c.g), c.b);
            float q = min((floor(l * bands) + 0.6) / bands, 1.0);
            vec3 flatc = c * (q / max(l, 0.02));
            vec4 m = texture(normals, fragTexCoord);
            vec3 n0 = m.rgb * 2.0 - 1.0;
            float e = 0.0;
            for (int i = 0; i < 4; i++) {
                vec2 o = i == 0 ? vec2(1.0, 0.0) : i == 1 ? vec2(-1.0, 0.0) : i == 2 ? vec2(0.0, 1.0) : vec2(0.0, -1.0);
                vec4 s = texture(normals, fragTexCoord + o * texel);
                e = max(e, (1.0 - dot(s.rgb * 2.0 - 1.0, n0)) * 1.6);
                e = max(e, abs(s.a - m.a) / max(min(s.a, m.a), 0.02) * 1.6);
            }
            float ink = smoothstep(0.35, 0.75, e);
            vec3 col = flatc * mix(vec3(1.0), paper, 0.5) + paper * 0.07;
            vec2 cell = fract(gl_FragCoord.xy / 4.0) - 0.5;
            col *= mix(1.0, 0.78, step(length(cell), 0.3) * step(l, 0.3));
            float grain = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            col = mix(col, vec3(0.08, 0.07, 0.09), ink);
            finalColor = vec4(col * (0.965 + 0.035 * grain), 1.0);
        }
        """;
}

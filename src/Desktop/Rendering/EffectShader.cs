using System.Numerics;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The unlit shader of sprites and soft particles. Vertex colours come premultiplied by their
/// alpha, so one blend mode (premultiplied alpha) draws both covering smoke (alpha up) and
/// glowing fire (alpha down to 0, light only added). Corners of soft particles carry coordinates
/// from -1 to 1 that round them off; solid shapes carry 0. Distance fog and the veil as in the
/// lit world: the veil goes on both what is added and what is covered, so that blending keeps it.
/// </summary>
internal sealed class EffectShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform vec4 veil;
        out vec4 finalColor;
        void main()
        {
            // Narrower towards the leading end (+y): flames taper to a tip, puffs come out egg-shaped.
            vec2 uv = fragTexCoord;
            uv.x *= 1.0 + 0.7 * max(uv.y, 0.0);
            float d = length(uv);
            float mask = 1.0 - smoothstep(0.55, 1.0, d);
            if (mask <= 0.0) discard;
            vec4 color = fragColor * mask;
            float fog = clamp(1.0 - exp(-fogDensity * length(viewPos - fragPosition)), 0.0, 1.0);
            // Fog dims added light and tints covering colour, as it does to a lit surface.
            vec3 fogged = color.rgb * (1.0 - fog) + fogColor * color.a * fog;
            finalColor = vec4(fogged * (1.0 - veil.a) + veil.rgb * veil.a * color.a, color.a);
        }
        """;

    private readonly int fogColor;
    private readonly int fogDensity;
    private readonly int viewPos;
    private readonly int veil;
    private Material material;

    public EffectShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        veil = Raylib.GetShaderLocation(shader, "veil");
        if (fogDensity < 0 || viewPos < 0)
        {
            throw new InvalidOperationException("the effect shader did not compile (see the raylib log above)");
        }

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public Material Material => material;

    public void SetFrame(in FrameLighting lighting)
    {
        var shader = material.Shader;
        Raylib.SetShaderValue(shader, fogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogDensity, lighting.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, viewPos, lighting.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, veil, lighting.Veil, ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadMaterial(material);

    /// <summary>A colour with straight alpha as the shader takes it: premultiplied, alpha lowered by the glow.</summary>
    public static Raylib_cs.Color Premultiplied(Vector3 rgb, float alpha, float glow)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        var cover = alpha * (1f - Math.Clamp(glow, 0f, 1f));
        return new Raylib_cs.Color(Byte(rgb.X * alpha), Byte(rgb.Y * alpha), Byte(rgb.Z * alpha), Byte(cover));
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

using System.Numerics;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The one lighting shader of the scene: sun, hemisphere ambient, up to four point lights and
/// exponential distance fog over vertex colours times a tint, under the frame's veil. The sun and
/// the ambient light are worked out per vertex, which is exact for the flat faces every model has
/// and spares the software rasteriser that work on every pixel. It is compiled for single draws
/// and for instanced draws, because raylib 5.5 feeds the instance matrices through the
/// model-matrix location, which a single draw would then overwrite as a uniform; and each of those
/// with and without point lights: without, the vertex hands on only its lit colour and position,
/// where llvmpipe's single-threaded set-up of each triangle pays for every value handed on (in a
/// crowd of 500 zombies, 15% of the frame).
/// </summary>
internal sealed class LightingShader : IDisposable
{
    /// <summary>
    /// Must equal the literal 4 in the fragment source, which sizes the three point arrays there
    /// and bounds the light loop.
    /// </summary>
    public const int MaxPointLights = 4;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        out vec3 fragPosition;
        out vec4 fragColor;
        #ifdef POINT_LIGHTS
        out vec3 fragNormal;
        out vec3 fragLight;
        #else
        uniform vec4 colDiffuse;
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Instances are scaled uniformly, so the model matrix turns normals well enough.
            vec3 normal = mat3(instanceTransform) * vertexNormal;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = mat3(matNormal) * vertexNormal;
        #endif
            // Every face is flat, so the sun and the sky light it the same at each of its corners.
            vec3 n = normalize(normal);
            vec3 light = ambientColor * (0.7 + 0.3 * n.y) + sunColor * max(dot(n, -sunDirection), 0.0);
            fragPosition = world.xyz;
        #ifdef POINT_LIGHTS
            fragNormal = normal;
            fragLight = light;
            fragColor = vertexColor;
        #else
            // The light is the same all over a face, so lighting the corners' colours is exact.
            vec4 albedo = vertexColor * colDiffuse;
            fragColor = vec4(albedo.rgb * light, albedo.a);
        #endif
            gl_Position = matProjection * matView * world;
        }
        """;

    // The point lights of explosions change across a face, so they are worked out per pixel, and only while there are any.
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        #ifdef POINT_LIGHTS
        in vec3 fragNormal;
        in vec3 fragLight;
        uniform vec4 colDiffuse;
        uniform int pointCount;
        uniform vec3 pointPositions[4];
        uniform vec3 pointColors[4];
        uniform float pointRanges[4];
        #endif
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform vec4 veil;
        out vec4 finalColor;
        void main()
        {
        #ifdef POINT_LIGHTS
            vec3 light = fragLight;
            vec3 n = normalize(fragNormal);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 toLight = pointPositions[i] - fragPosition;
                float distance = length(toLight);
                float fade = clamp(1.0 - distance / pointRanges[i], 0.0, 1.0);
                light += pointColors[i] * fade * fade * max(dot(n, toLight / max(distance, 0.0001)), 0.0);
            }

            vec4 albedo = fragColor * colDiffuse;
            vec4 lit = vec4(albedo.rgb * light, albedo.a);
        #else
            vec4 lit = fragColor;
        #endif
            float fog = 1.0 - exp(-fogDensity * length(viewPos - fragPosition));
            finalColor = vec4(mix(mix(lit.rgb, fogColor, clamp(fog, 0.0, 1.0)), veil.rgb, veil.a), lit.a);
        }
        """;

    private const string InstancedDefine = "#define INSTANCED\n";
    private const string PointLightsDefine = "#define POINT_LIGHTS\n";

    private readonly Variant plain = new(define: "");
    private readonly Variant pointLit = new(PointLightsDefine);
    private Variant current;

    /// <summary>
    /// Slots keep their values from frame to frame; the pointCount given to SetFrame or Dump
    /// decides how many are read, from index 0 up.
    /// </summary>
    private readonly Vector3[] pointPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[MaxPointLights];
    private readonly float[] pointRanges = new float[MaxPointLights];

    public LightingShader() => current = plain;

    /// <summary>The material for single draws in this frame's variant (see <see cref="SetFrame"/>).</summary>
    public Material SingleMaterial => current.SingleMaterial;

    /// <summary>The material for instanced draws in this frame's variant.</summary>
    public Material InstancedMaterial => current.InstancedMaterial;

    /// <summary>Sets the tint of the next draw with either material of this frame's variant.</summary>
    public void SetTint(Raylib_cs.Color tint) => current.SetTint(tint);

    public void SetPointLight(int index, Vector3 position, Vector3 color, float range)
    {
        pointPositions[index] = position;
        pointColors[index] = color;
        // The shader divides by the range, so a zero or negative one is raised to a tiny positive
        // value.
        pointRanges[index] = MathF.Max(range, 0.001f);
    }

    /// <summary>Chooses the variant for the frame's point lights and uploads the frame's lighting to it.</summary>
    public void SetFrame(in FrameLighting lighting, int pointCount)
    {
        current = pointCount > 0 ? pointLit : plain;
        current.Apply(lighting, pointCount, pointPositions, pointColors, pointRanges);
    }

    /// <summary>The sources of the frame's variant and its uniforms, for a program that draws the same without the engine.</summary>
    public DumpedShader Dump(in FrameLighting lighting, int pointCount)
    {
        var positions = new float[pointCount * 3];
        var colors = new float[pointCount * 3];
        for (var i = 0; i < pointCount; i++)
        {
            pointPositions[i].CopyTo(positions, i * 3);
            pointColors[i].CopyTo(colors, i * 3);
        }

        return new DumpedShader(
            current.VertexSource,
            current.FragmentSource,
            InstancedDefine,
            Floats(lighting.SunDirection),
            Floats(lighting.SunColor),
            Floats(lighting.Ambient),
            Floats(lighting.FogColor),
            lighting.FogDensity,
            Floats(lighting.ViewPosition),
            [lighting.Veil.X, lighting.Veil.Y, lighting.Veil.Z, lighting.Veil.W],
            pointCount,
            positions,
            colors,
            pointRanges[..pointCount]);
    }

    public void Dispose()
    {
        plain.Dispose();
        pointLit.Dispose();
    }

    private static float[] Floats(Vector3 v) => [v.X, v.Y, v.Z];

    // A define goes after the "#version" line, the one place GLSL allows it before.
    private static string Defined(string source, string define) =>
        source.Insert(source.IndexOf('\n', StringComparison.Ordinal) + 1, define);

    /// <summary>The shader compiled for single and for instanced draws under one set of defines.</summary>
    private sealed class Variant : IDisposable
    {
        private readonly Locations single;
        private readonly Locations instanced;
        private Material singleMaterial;
        private Material instancedMaterial;

        public Variant(string define)
        {
            VertexSource = Defined(LightingShader.VertexSource, define);
            FragmentSource = Defined(LightingShader.FragmentSource, define);
            var singleShader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            var instancedShader = Raylib.LoadShaderFromMemory(Defined(VertexSource, InstancedDefine), FragmentSource);
            var instanceTransform = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");

            // A shader that fails to compile comes back as raylib's default one, without our names.
            if (Raylib.GetShaderLocation(singleShader, "sunDirection") < 0 || instanceTransform < 0)
            {
                throw new InvalidOperationException("the lighting shader did not compile (see the raylib log above)");
            }

            unsafe
            {
                instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceTransform;
            }

            single = new Locations(singleShader);
            instanced = new Locations(instancedShader);
            singleMaterial = MakeMaterial(singleShader);
            instancedMaterial = MakeMaterial(instancedShader);
        }

        public string VertexSource { get; }

        public string FragmentSource { get; }

        public Material SingleMaterial => singleMaterial;

        public Material InstancedMaterial => instancedMaterial;

        public void SetTint(Raylib_cs.Color tint)
        {
            unsafe
            {
                singleMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
                instancedMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
            }
        }

        public void Apply(in FrameLighting lighting, int pointCount, Vector3[] positions, Vector3[] colors, float[] ranges)
        {
            single.Apply(lighting, pointCount, positions, colors, ranges);
            instanced.Apply(lighting, pointCount, positions, colors, ranges);
        }

        public void Dispose()
        {
            // UnloadMaterial frees the maps and the (non-default) shader.
            Raylib.UnloadMaterial(singleMaterial);
            Raylib.UnloadMaterial(instancedMaterial);
        }

        private static Material MakeMaterial(Shader shader)
        {
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            return material;
        }
    }

    private sealed class Locations(Shader shader)
    {
        /// <summary>
        /// Looked up once, as locations stay fixed after linking. A name the program lacks gives
        /// -1, and setting that location does nothing.
        /// </summary>
        private readonly int sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        private readonly int sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        private readonly int ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        private readonly int fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        private readonly int fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        private readonly int viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        private readonly int pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        private readonly int pointPositions = Raylib.GetShaderLocation(shader, "pointPositions");
        private readonly int pointColors = Raylib.GetShaderLocation(shader, "pointColors");
        private readonly int pointRanges = Raylib.GetShaderLocation(shader, "pointRanges");
        private readonly int veil = Raylib.GetShaderLocation(shader, "veil");

        public void Apply(in FrameLighting lighting, int count, Vector3[] positions, Vector3[] colors, float[] ranges)
        {
            Raylib.SetShaderValue(shader, sunDirection, lighting.SunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, sunColor, lighting.SunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambientColor, lighting.Ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogDensity, lighting.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, viewPos, lighting.ViewPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, pointCount, count, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, veil, lighting.Veil, ShaderUniformDataType.Vec4);
            // With no lights there is nothing to send: the shader leaves its loop at the first
            // step and ignores older array values.
            if (count > 0)
            {
                Raylib.SetShaderValueV(shader, pointPositions, positions.AsSpan(0, count), ShaderUniformDataType.Vec3, count);
                Raylib.SetShaderValueV(shader, pointColors, colors.AsSpan(0, count), ShaderUniformDataType.Vec3, count);
                Raylib.SetShaderValueV(shader, pointRanges, ranges.AsSpan(0, count), ShaderUniformDataType.Float, count);
            }
        }
    }
}

/// <summary>
/// The light and air of one frame, in world space, and the veil laid over the whole view: a
/// colour (x, y, z) and the share of it that every pixel takes (w), as a tinted glass gives.
/// </summary>
internal readonly record struct FrameLighting(
    Vector3 SunDirection,
    Vector3 SunColor,
    Vector3 Ambient,
    Vector3 FogColor,
    float FogDensity,
    Vector3 ViewPosition,
    Vector4 Veil = default)
{
    /// <summary>A colour as it looks under the veil.</summary>
    public Vector3 Veiled(Vector3 color) => Vector3.Lerp(color, new Vector3(Veil.X, Veil.Y, Veil.Z), Veil.W);
}

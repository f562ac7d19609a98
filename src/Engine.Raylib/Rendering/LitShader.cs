using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Rendering;

/// <summary>
/// The world's shader, for meshes already in world space (per vertex: colour, emission, unlit and textured flags):
/// Lambert diffuse from one directional light plus a soft hemispheric ambient, optional
/// emission, unlit surfaces flat, and squared-exponential distance fog into the sky gradient behind.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 6) in vec2 vertexSurface;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec2 fragSurface;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragSurface = vertexSurface;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    // Normals come from the screen-space slope of the position: exact face normals (flat shading) whatever
    // the instance's scale, turned towards the camera.
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec2 fragSurface;
        uniform sampler2D texture0;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform float fogDensity;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform float screenHeight;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor;
            if (fragSurface.y >= 1.5) base *= texture(texture0, fragTexCoord);
            vec3 color = base.rgb;
            vec3 toCamera = cameraPosition - fragPosition;
            if (mod(fragSurface.y, 2.0) < 0.5)
            {
                vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                if (dot(n, toCamera) < 0.0) n = -n;
                float diffuse = max(dot(n, -lightDirection), 0.0);
                float sky = 0.85 + 0.15 * n.y;
                color = base.rgb * (ambientColor * sky + lightColor * diffuse + vec3(fragSurface.x));
            }
            if (fogDensity > 0.0)
            {
                float d = fogDensity * length(toCamera);
                float visibility = exp(-d * d);
                vec3 fog = mix(skyBottom, skyTop, clamp(gl_FragCoord.y / screenHeight, 0.0, 1.0));
                color = mix(fog, color, visibility);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>Added to the surface's second value: the colour is shown as is.</summary>
    public const float UnlitFlag = 1;

    /// <summary>Added to the surface's second value: the texture is sampled (untextured surfaces skip the sampling
    /// llvmpipe pays for on every pixel).</summary>
    public const float TexturedFlag = 2;

    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambientColor;
    private readonly int cameraPosition;
    private readonly int fogDensity;
    private readonly int skyTop;
    private readonly int skyBottom;
    private readonly int screenHeight;
    private readonly int viewProjection;

    public LitShader()
    {
        Shader = RaylibApi.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!RaylibApi.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The world shader did not compile (OpenGL 3.3 is required).");
        }

        lightDirection = RaylibApi.GetShaderLocation(Shader, "lightDirection");
        lightColor = RaylibApi.GetShaderLocation(Shader, "lightColor");
        ambientColor = RaylibApi.GetShaderLocation(Shader, "ambientColor");
        cameraPosition = RaylibApi.GetShaderLocation(Shader, "cameraPosition");
        fogDensity = RaylibApi.GetShaderLocation(Shader, "fogDensity");
        skyTop = RaylibApi.GetShaderLocation(Shader, "skyTop");
        skyBottom = RaylibApi.GetShaderLocation(Shader, "skyBottom");
        screenHeight = RaylibApi.GetShaderLocation(Shader, "screenHeight");
        viewProjection = RaylibApi.GetShaderLocation(Shader, "viewProjection");
    }

    public Shader Shader { get; }

    /// <summary>Sets what stays the same for the whole frame (viewProjection in System.Numerics' convention).</summary>
    public void BeginFrame(in FrameLighting lighting)
    {
        Set(lightDirection, lighting.Direction);
        Set(lightColor, lighting.Color);
        Set(ambientColor, lighting.Ambient);
        Set(cameraPosition, lighting.CameraPosition);
        Set(skyTop, lighting.SkyTop);
        Set(skyBottom, lighting.SkyBottom);
        var density = lighting.FogDensity;
        RaylibApi.SetShaderValue(Shader, fogDensity, &density, ShaderUniformDataType.Float);
        var height = lighting.ScreenHeight;
        RaylibApi.SetShaderValue(Shader, screenHeight, &height, ShaderUniformDataType.Float);
        RaylibApi.SetShaderValueMatrix(Shader, viewProjection, Matrix4x4.Transpose(lighting.ViewProjection));
    }

    public void Dispose() => RaylibApi.UnloadShader(Shader);

    private void Set(int location, Vector3 value) => RaylibApi.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);
}

/// <summary>The light, camera and sky of one frame, as the world shader needs them.</summary>
internal readonly record struct FrameLighting(
    Vector3 Direction,
    Vector3 Color,
    Vector3 Ambient,
    Vector3 CameraPosition,
    float FogDensity,
    Vector3 SkyTop,
    Vector3 SkyBottom,
    float ScreenHeight,
    Matrix4x4 ViewProjection);

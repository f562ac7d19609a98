using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Rendering;

/// <summary>
/// The world's shader: Lambert diffuse from one directional light plus a soft hemispheric ambient, optional
/// emission, unlit surfaces flat, and squared-exponential distance fog into the sky gradient behind.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec2 surface;
        uniform vec3 cameraPosition;
        uniform float fogDensity;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform float screenHeight;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 color = base.rgb;
            if (surface.y < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -lightDirection), 0.0);
                float sky = 0.85 + 0.15 * n.y;
                color = base.rgb * (ambientColor * sky + lightColor * diffuse + vec3(surface.x));
            }
            if (fogDensity > 0.0)
            {
                float d = fogDensity * distance(fragPosition, cameraPosition);
                float visibility = exp(-d * d);
                vec3 fog = mix(skyBottom, skyTop, clamp(gl_FragCoord.y / screenHeight, 0.0, 1.0));
                color = mix(fog, color, visibility);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambientColor;
    private readonly int surface;
    private readonly int cameraPosition;
    private readonly int fogDensity;
    private readonly int skyTop;
    private readonly int skyBottom;
    private readonly int screenHeight;
    private Vector2 lastSurface = new(float.NaN);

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
        surface = RaylibApi.GetShaderLocation(Shader, "surface");
        cameraPosition = RaylibApi.GetShaderLocation(Shader, "cameraPosition");
        fogDensity = RaylibApi.GetShaderLocation(Shader, "fogDensity");
        skyTop = RaylibApi.GetShaderLocation(Shader, "skyTop");
        skyBottom = RaylibApi.GetShaderLocation(Shader, "skyBottom");
        screenHeight = RaylibApi.GetShaderLocation(Shader, "screenHeight");
    }

    public Shader Shader { get; }

    /// <summary>Sets what stays the same for the whole frame.</summary>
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
        lastSurface = new Vector2(float.NaN);
    }

    /// <summary>Sets the per-material emission and unlit flag, only when they change.</summary>
    public void SetSurface(float emission, bool unlit)
    {
        var value = new Vector2(emission, unlit ? 1f : 0f);
        if (value == lastSurface)
        {
            return;
        }

        lastSurface = value;
        RaylibApi.SetShaderValue(Shader, surface, &value, ShaderUniformDataType.Vec2);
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
    float ScreenHeight);

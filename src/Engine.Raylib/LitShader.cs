using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// Our lighting: one directional light plus ambient, the material's colour, a little specular from gloss,
/// distance fog toward the sky, and a flat path for unlit materials. Uniform locations are looked up once;
/// per-frame values are set once a frame and per-draw values only when they change. Everything it draws is
/// merged in world space already, so the vertex stage does no model transform of its own: on a CPU renderer
/// that stage runs on the thread that also feeds the driver.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 tint;
        void main()
        {
            tint = vertexColor;
            worldPosition = vertexPosition;
            worldNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 tint;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float gloss;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * tint;
            vec3 color = base.rgb;
            vec3 toViewer = viewPosition - worldPosition;
            float distance = length(toViewer);
            if (unlit == 0)
            {
                vec3 n = normalize(worldNormal);
                vec3 toLight = -lightDirection;
                vec3 toEye = toViewer / max(distance, 0.0001);
                float diffuse = max(dot(n, toLight), 0.0);
                // Schlick's stand-in for pow(x, e): the same highlight for a division instead of a log and an exp.
                float x = max(dot(n, normalize(toLight + toEye)), 0.0);
                float e = mix(8.0, 96.0, gloss);
                float shine = x / (e - e * x + x);
                float specular = diffuse > 0.0 ? shine * gloss * 0.6 : 0.0;
                color = color * (ambientColor + lightColor * diffuse) + lightColor * specular;
            }
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * fog), base.a);
        }
        """;

    private readonly int _lightDirection, _lightColor, _ambientColor, _viewPosition, _fogColor, _fogRange, _gloss, _unlit;
    private float _lastGloss = float.NaN;
    private int _lastUnlit = -1;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexCode, FragmentCode);
        _lightDirection = RL.GetShaderLocation(Shader, "lightDirection");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambientColor = RL.GetShaderLocation(Shader, "ambientColor");
        _viewPosition = RL.GetShaderLocation(Shader, "viewPosition");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _fogRange = RL.GetShaderLocation(Shader, "fogRange");
        _gloss = RL.GetShaderLocation(Shader, "gloss");
        _unlit = RL.GetShaderLocation(Shader, "unlit");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the program (raylib then falls back to its default shader).</summary>
    public bool IsValid => RL.IsShaderValid(Shader) && _gloss >= 0;

    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition, Vector3 fogColor, Vector2 fogRange)
    {
        // Normalised here once rather than for every pixel.
        SetVec3(_lightDirection, lightDirection.LengthSquared() > 0f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY);
        SetVec3(_lightColor, lightColor);
        SetVec3(_ambientColor, ambient);
        SetVec3(_viewPosition, viewPosition);
        SetVec3(_fogColor, fogColor);
        RL.SetShaderValue(Shader, _fogRange, &fogRange, ShaderUniformDataType.Vec2);
        // Meshes without colours of their own read the attribute's current value: keep it white.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(VertexColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    /// <summary>The attribute slot raylib binds "vertexColor" to when it links a program.</summary>
    private const int VertexColorLocation = 3;

    public void SetSurface(float gloss, bool unlit)
    {
        if (gloss != _lastGloss)
        {
            _lastGloss = gloss;
            RL.SetShaderValue(Shader, _gloss, &gloss, ShaderUniformDataType.Float);
        }
        var u = unlit ? 1 : 0;
        if (u != _lastUnlit)
        {
            _lastUnlit = u;
            RL.SetShaderValue(Shader, _unlit, &u, ShaderUniformDataType.Int);
        }
    }

    private void SetVec3(int location, Vector3 value) => RL.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);

    public void Dispose() => RL.UnloadShader(Shader);
}

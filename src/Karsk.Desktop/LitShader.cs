using System.Numerics;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// The one shader of the 3D view: a directional light (Lambert) plus ambient, faded into the fog colour by distance.
/// Everything it is given is in game coordinates: the mirror of the left-handed world lives in the view matrix only.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        void main()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 eyePosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            float lambert = max(dot(n, -lightDirection), 0.0);
            vec3 lit = colDiffuse.rgb * (ambientColor + lightColor * lambert);
            float fog = 0.0;
            if (fogRange.y > fogRange.x)
                fog = clamp((distance(eyePosition, worldPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), colDiffuse.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _eyePosition;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private Material _material;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The 3D shader did not compile; raylib's log above says why.");
        }
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        _eyePosition = Raylib.GetShaderLocation(Shader, "eyePosition");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        Drawing.ShaderVec3(Shader, _lightDirection, direction);
        Drawing.ShaderVec3(Shader, _lightColor, color);
        Drawing.ShaderVec3(Shader, _ambientColor, ambient);
    }

    /// <summary>Eye position and fog of the current camera; no fog when <paramref name="fogEnd"/> ≤ <paramref name="fogStart"/>.</summary>
    public void SetView(Vector3 eye, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Drawing.ShaderVec3(Shader, _eyePosition, eye);
        Drawing.ShaderVec3(Shader, _fogColor, fogColor);
        Drawing.ShaderVec2(Shader, _fogRange, new Vector2(fogStart, fogEnd));
    }

    /// <summary>Draws a mesh with a model matrix in System.Numerics layout (transposed here for raylib).</summary>
    public void Draw(Mesh mesh, in Matrix4x4 model, Color color)
    {
        Drawing.Mesh(mesh, _material, Matrix4x4.Transpose(model), color);
    }

    public void Dispose()
    {
        // Frees the shader and the material's map array; the default texture it points at stays.
        Raylib.UnloadMaterial(_material);
    }
}

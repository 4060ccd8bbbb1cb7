namespace Engine.Rendering;

/// <summary>
/// Shaders the engine always has. The GLSL interface every shader shares:
/// attributes at fixed locations (0 a_Position, 1 a_Normal, 2 a_Tangent, 3 a_TexCoord0, 4 a_TexCoord1, 5 a_Color);
/// per draw _ObjectToWorld and _WorldToObject; per camera _MatrixV, _MatrixP, _MatrixVP, _WorldSpaceCameraPos,
/// _ProjectionParams, _ScreenParams, _Time; lights and fog as documented in content/shaders/README.md.
/// Matrices act on column vectors in GLSL (<c>_MatrixVP * _ObjectToWorld * vec4(p, 1)</c>).
/// </summary>
internal static class BuiltinShaders
{
    private const string ErrorProgram = """
        #ifdef VERTEX
        layout(location = 0) in vec3 a_Position;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        void main() { gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0)); }
        #endif
        #ifdef FRAGMENT
        out vec4 o_Color;
        void main() { o_Color = vec4(1.0, 0.0, 1.0, 1.0); }
        #endif
        """;

    private const string BlitProgram = """
        #ifdef VERTEX
        layout(location = 0) in vec3 a_Position;
        layout(location = 3) in vec2 a_TexCoord0;
        out vec2 v_Uv;
        void main() { v_Uv = a_TexCoord0; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
        #endif
        #ifdef FRAGMENT
        in vec2 v_Uv;
        uniform sampler2D _MainTex;
        out vec4 o_Color;
        void main() { o_Color = texture(_MainTex, v_Uv); }
        #endif
        """;

    /// <summary>State of full-screen passes: no depth, no culling, no blending.</summary>
    public static readonly RenderStateBinding FullScreenState = new()
    {
        ZWrite = 0,
        ZTest = (int)CompareFunction.Always,
        Cull = (int)CullMode.Off,
    };

    public static IEnumerable<ShaderDescriptor> Descriptors()
    {
        yield return new ShaderDescriptor(Shader.ErrorShaderName)
        {
            Passes = [new ShaderPassDescriptor("Forward") { Program = ErrorProgram, State = RenderStateBinding.Default with { Cull = (int)CullMode.Off } }],
        };
        yield return new ShaderDescriptor(Shader.BlitShaderName)
        {
            RenderQueue = RenderQueue.Overlay,
            Properties = [new ShaderPropertyDescriptor("_MainTex", ShaderPropertyType.Texture)],
            Passes = [new ShaderPassDescriptor("Blit") { Program = BlitProgram, State = FullScreenState }],
        };
    }
}

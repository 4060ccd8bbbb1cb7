// Game/Haze: drawn by the grab pass only (tag "GrabTexturePass"): the camera's picture behind it
// (_CameraTransparentTexture) read with a wavering offset that fades out towards the quad's edges, so only what lies
// behind the haze bends.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
out vec2 v_Uv;
void main()
{
    v_Uv = a_TexCoord0;
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0));
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
uniform sampler2D _CameraTransparentTexture;
uniform vec4 _ScreenParams;
uniform vec4 _Time;
uniform float _HazeStrength;
uniform float _HazeSpeed;
uniform float _HazeScale;
out vec4 o_Color;
void main()
{
    vec2 screen = gl_FragCoord.xy / _ScreenParams.xy;
    float edge = smoothstep(0.0, 0.3, v_Uv.x) * smoothstep(0.0, 0.3, 1.0 - v_Uv.x)
        * smoothstep(0.0, 0.15, v_Uv.y) * smoothstep(0.0, 0.35, 1.0 - v_Uv.y);
    float t = _Time.y * _HazeSpeed;
    vec2 wave = vec2(sin(v_Uv.y * _HazeScale * 6.2832 - t + v_Uv.x * 4.0),
                     cos(v_Uv.y * _HazeScale * 4.7 - t * 1.3 + v_Uv.x * 2.0));
    o_Color = vec4(texture(_CameraTransparentTexture, screen + wave * _HazeStrength * edge).rgb, 1.0);
}
#endif

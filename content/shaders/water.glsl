// Game/Water: a still surface that, under _WAVE_SIMULATOR, reads the wave heights of _WaveResult (red, around 0)
// across the plane's first UV set and lights the ring slopes (scaled by _WaveHeight and _RippleScale). Fog from the scene.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
out vec2 v_Uv;
out vec3 v_WorldPos;
void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Uv = a_TexCoord0;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
in vec3 v_WorldPos;
uniform vec4 _BaseColor;
uniform vec4 _RippleColor;
uniform float _RippleScale;
uniform sampler2D _WaveResult;
uniform float _WaveHeight;
uniform vec4 _WorldSpaceCameraPos;
out vec4 o_Color;

#include "fog.glsl"

void main()
{
    vec3 color = _BaseColor.rgb;
#ifdef _WAVE_SIMULATOR
    vec2 t = vec2(1.0 / 128.0);
    float dx = texture(_WaveResult, v_Uv + vec2(t.x, 0.0)).r - texture(_WaveResult, v_Uv - vec2(t.x, 0.0)).r;
    float dz = texture(_WaveResult, v_Uv + vec2(0.0, t.y)).r - texture(_WaveResult, v_Uv - vec2(0.0, t.y)).r;
    float slope = clamp(length(vec2(dx, dz)) * _RippleScale / max(_WaveHeight, 1e-3), 0.0, 1.0);
    color = mix(color, _RippleColor.rgb, slope);
#endif
    o_Color = vec4(applyFog(color, v_WorldPos, _WorldSpaceCameraPos.xyz), 1.0);
}
#endif

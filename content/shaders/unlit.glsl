// Engine/Unlit: texture times colour, with alpha test and material blending; fog from the scene settings.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;
layout(location = 5) in vec4 a_Color;

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _MainTex_ST;

out vec2 v_Uv;
out vec4 v_Color;
out vec3 v_WorldPos;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
in vec4 v_Color;
in vec3 v_WorldPos;

uniform sampler2D _MainTex;
uniform vec4 _BaseColor;
uniform vec4 _TintColor;
uniform float _Cutoff;
uniform vec4 _WorldSpaceCameraPos;

out vec4 o_Color;

#include "fog.glsl"

void main()
{
    vec4 color = texture(_MainTex, v_Uv) * _BaseColor * _TintColor * v_Color;
#ifdef _ALPHATEST_ON
    if (color.a < _Cutoff) discard;
#endif
    o_Color = vec4(applyFog(color.rgb, v_WorldPos, _WorldSpaceCameraPos.xyz), color.a);
}
#endif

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
uniform vec4 _FogColor;
uniform vec4 _FogParams; // start, end, density, mode (0 off, 1 linear, 2 exp, 3 exp2)

out vec4 o_Color;

float fogFactor(float distance)
{
    if (_FogParams.w < 0.5) return 1.0;
    if (_FogParams.w < 1.5) return clamp((_FogParams.y - distance) / max(_FogParams.y - _FogParams.x, 1e-5), 0.0, 1.0);
    float d = _FogParams.z * distance;
    return clamp(_FogParams.w < 2.5 ? exp(-d) : exp(-d * d), 0.0, 1.0);
}

void main()
{
    vec4 color = texture(_MainTex, v_Uv) * _BaseColor * _TintColor * v_Color;
#ifdef _ALPHATEST_ON
    if (color.a < _Cutoff) discard;
#endif
    float f = fogFactor(distance(_WorldSpaceCameraPos.xyz, v_WorldPos));
    o_Color = vec4(mix(_FogColor.rgb, color.rgb, f), color.a);
}
#endif

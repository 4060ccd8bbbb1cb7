// Game/Effect: particles, flashes and meshes of effects. Texture × base colour × tint × vertex colour, cut by
// a mask map (its own tiling and offset, so a mask can slide over the effect), faded by "_Transparency"
// (1 is gone), with an added colour, a dissolve and scrolling that slows with the scene's play rate.
// Blending comes from the material: alpha (SrcAlpha, OneMinusSrcAlpha) or additive (SrcAlpha or One, One).

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;
layout(location = 5) in vec4 a_Color;

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _MainTex_ST;
uniform vec4 _MaskMap_ST;
uniform vec4 _UVSpeed; // main xy, mask zw, in tiles per second
uniform vec4 _Time;
uniform float _SpeedRate; // global: 1 - the scene's play rate while one applies, else 0

out vec2 v_Uv;
out vec2 v_MaskUv;
out vec2 v_RawUv;
out vec4 v_Color;
out vec3 v_WorldPos;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    float t = _Time.y * clamp(1.0 - _SpeedRate, 0.0, 1.0);
    v_RawUv = a_TexCoord0;
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw + _UVSpeed.xy * t;
    v_MaskUv = a_TexCoord0 * _MaskMap_ST.xy + _MaskMap_ST.zw + _UVSpeed.zw * t;
    v_Color = a_Color;
    v_WorldPos = world.xyz;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
in vec2 v_MaskUv;
in vec2 v_RawUv;
in vec4 v_Color;
in vec3 v_WorldPos;

uniform sampler2D _MainTex;
uniform sampler2D _MaskMap;
uniform vec4 _BaseColor;
uniform vec4 _TintColor;
uniform float _Transparency;
uniform float _ColorAddOn;
uniform vec4 _AddColor;
uniform float _Dissolve;
uniform vec4 _DissolveEdgeColor;
uniform float _DissolveEdgeWidth;
uniform float _Cutoff;
uniform int _SrcBlend;
uniform int _DstBlend;
uniform vec4 _WorldSpaceCameraPos;

out vec4 o_Color;

#include "fog.glsl"

float hash(vec2 p)
{
    vec3 q = fract(vec3(p.xyx) * 0.1031);
    q += dot(q, q.yzx + 33.33);
    return fract((q.x + q.y) * q.z);
}

float valueNoise(vec2 x)
{
    vec2 i = floor(x);
    vec2 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
}

void main()
{
    vec4 color = texture(_MainTex, v_Uv) * _BaseColor * _TintColor * v_Color;
    color.a *= texture(_MaskMap, v_MaskUv).r;
#ifdef _ALPHATEST_ON
    if (color.a < _Cutoff) discard;
#endif
#ifdef _DISSOLVE_ON
    float threshold = clamp(_Dissolve, 0.0, 1.0);
    float noise = valueNoise(v_RawUv * 8.0) * 0.65 + valueNoise(v_RawUv * 21.0 + 7.0) * 0.35;
    if (noise < threshold) discard;
    if (threshold > 0.0)
        color.rgb = mix(color.rgb, _DissolveEdgeColor.rgb, 1.0 - smoothstep(threshold, threshold + max(_DissolveEdgeWidth, 1e-4), noise));
#endif
    color.rgb += _AddColor.rgb * _AddColor.a * clamp(_ColorAddOn, 0.0, 1.0);
    color.a *= 1.0 - clamp(_Transparency, 0.0, 1.0);
    float f = fogVisibility(v_WorldPos, _WorldSpaceCameraPos.xyz);
    bool additive = _DstBlend == 1;
    // Additive light fades into fog by fading out; blended colour fades towards the fog colour.
    color.rgb = additive ? color.rgb * f : mix(fogColour(), color.rgb, f);
    // With a source factor of One the alpha would not reach the picture: weigh the colour by it here.
    if (_SrcBlend == 1) color.rgb *= color.a;
    o_Color = color;
}
#endif

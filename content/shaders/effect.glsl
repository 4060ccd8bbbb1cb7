// Game/Effect: particles, flashes and meshes of effects. Texture × base colour × tint × vertex colour, cut by
// a mask map (its own tiling and offset, so a mask can slide over the effect), faded by "_Transparency"
// (1 is gone), with an added colour, a dissolve and scrolling that slows with the scene's play rate.
// Blending comes from the material: alpha (SrcAlpha, OneMinusSrcAlpha) or additive (SrcAlpha or One, One).
// Effects shown in the interface clip to a world rectangle (_CLIPON), to a screen band (_MYCLIP_ON) or to the
// stencil (pass state); a particle's first custom-data stream can drive the dissolve (_CUSTOMDATA_ON).

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;
layout(location = 2) in vec4 a_Tangent; // particles: the first custom-data stream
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
out vec4 v_Custom;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    float t = _Time.y * clamp(1.0 - _SpeedRate, 0.0, 1.0);
    v_RawUv = a_TexCoord0;
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw + _UVSpeed.xy * t;
    v_MaskUv = a_TexCoord0 * _MaskMap_ST.xy + _MaskMap_ST.zw + _UVSpeed.zw * t;
    v_Color = a_Color;
    v_WorldPos = world.xyz;
    v_Custom = a_Tangent;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
in vec2 v_MaskUv;
in vec2 v_RawUv;
in vec4 v_Color;
in vec3 v_WorldPos;
in vec4 v_Custom;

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
uniform float _ClipOn;
uniform vec4 _ClipRect; // world min x, max x, min y, max y
uniform float _SoftRangeFrom;
uniform float _SoftRangeTo;
uniform vec4 _MyClipRect; // screen left, right (pixels)
uniform float _Fog;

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

// The share of an effect left inside the world rectangle: 0 outside; soft ranges fade across the border.
float rectClip(vec3 p)
{
    float inside = min(min(p.x - _ClipRect.x, _ClipRect.y - p.x), min(p.y - _ClipRect.z, _ClipRect.w - p.y));
    if (_SoftRangeTo > _SoftRangeFrom) return smoothstep(_SoftRangeFrom, _SoftRangeTo, inside);
    return inside < 0.0 ? 0.0 : 1.0;
}

void main()
{
#ifdef _MYCLIP_ON
    if (gl_FragCoord.x < _MyClipRect.x || gl_FragCoord.x > _MyClipRect.y) discard;
#endif
    vec4 color = texture(_MainTex, v_Uv) * _BaseColor * _TintColor * v_Color;
#ifdef _CLIPON
    if (_ClipOn > 0.5)
    {
        float kept = rectClip(v_WorldPos);
        if (kept <= 0.0) discard;
        color.a *= kept;
    }
#endif
    color.a *= texture(_MaskMap, v_MaskUv).r;
#ifdef _ALPHATEST_ON
    if (color.a < _Cutoff) discard;
#endif
#ifdef _DISSOLVE_ON
    float threshold = clamp(_Dissolve, 0.0, 1.0);
#ifdef _CUSTOMDATA_ON
    threshold = clamp(v_Custom.x, 0.0, 1.0);
#endif
    float noise = valueNoise(v_RawUv * 8.0) * 0.65 + valueNoise(v_RawUv * 21.0 + 7.0) * 0.35;
    if (noise < threshold) discard;
    if (threshold > 0.0)
        color.rgb = mix(color.rgb, _DissolveEdgeColor.rgb, 1.0 - smoothstep(threshold, threshold + max(_DissolveEdgeWidth, 1e-4), noise));
#endif
    color.rgb += _AddColor.rgb * _AddColor.a * clamp(_ColorAddOn, 0.0, 1.0);
    color.a *= 1.0 - clamp(_Transparency, 0.0, 1.0);
    // Effects shown in the interface set "_Fog" 0: the scene's fog is not theirs.
    float f = mix(1.0, fogVisibility(v_WorldPos, _WorldSpaceCameraPos.xyz), clamp(_Fog, 0.0, 1.0));
    bool additive = _DstBlend == 1;
    // Additive light fades into fog by fading out; blended colour fades towards the fog colour.
    color.rgb = additive ? color.rgb * f : mix(fogColour(), color.rgb, f);
    // With a source factor of One the alpha would not reach the picture: weigh the colour by it here.
    if (_SrcBlend == 1) color.rgb *= color.a;
    o_Color = color;
}
#endif

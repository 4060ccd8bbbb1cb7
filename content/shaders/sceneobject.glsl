// Game/SceneObject: level props. Diffuse and a Blinn-Phong highlight from the main light and four point lights,
// plus ambient light and fog (the look of Engine/Lit), with the states the game switches on props: transparent
// surface, the see-through hole while a prop hides the player from the camera, dissolve of broken props,
// colour add (flash), alpha test, and bending away from the player (interactive grass).

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 3) in vec2 a_TexCoord0;
layout(location = 4) in vec2 a_TexCoord1;
layout(location = 5) in vec4 a_Color;

uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixVP;
uniform vec4 _MainTex_ST;
uniform vec4 _PlayerPos; // global
uniform float _InteractRadius;
uniform float _InteractStrength;

out vec3 v_ObjectPos;
out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Uv;
out vec4 v_Color;
// The baked lightmap's place of the second UV set (the renderer's scale and offset).
uniform vec4 _LightmapST;
out vec2 v_LightmapUv;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
#ifdef _INTERACTI_GRASS_ON
    // Pushed away from the player, more the higher above the object's base.
    vec2 away = world.xz - _PlayerPos.xz;
    float distance = length(away);
    float push = _InteractStrength * clamp(1.0 - distance / max(_InteractRadius, 1e-3), 0.0, 1.0) * max(a_Position.y, 0.0);
    if (distance > 1e-4) world.xz += away / distance * push;
#endif
    v_ObjectPos = a_Position;
    v_WorldPos = world.xyz;
    // Normals go through the inverse transpose: a row vector times the inverse.
    v_Normal = (vec4(a_Normal, 0.0) * _WorldToObject).xyz;
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color;
    v_LightmapUv = a_TexCoord1 * _LightmapST.xy + _LightmapST.zw;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec3 v_ObjectPos;
in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
in vec4 v_Color;
in vec2 v_LightmapUv;
// The scene lightmap the renderer is baked into, while _LightmapOn is 1.
uniform sampler2D _Lightmap;
uniform float _LightmapOn;

uniform sampler2D _MainTex;
uniform vec4 _BaseColor;
uniform vec4 _SpecColor;
uniform float _Shininess;
uniform float _Cutoff;
uniform float _Surface;
uniform float _Opacity;
uniform float _TransparencyOn;
uniform float _HoleRadius;
uniform float _HoleRadius2;
uniform float _CircleSmoothness;
uniform float _DissolveThreshold;
uniform vec4 _DissolveEdgeColor;
uniform float _DissolveEdgeWidth;
uniform float _DissolveScale;
uniform float _ColorAddOn;
uniform vec4 _AddColor;

uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _ScreenParams;
#include "lights.glsl"

out vec4 o_Color;

#include "fog.glsl"

#include "noise.glsl"

#include "dissolve_origin.glsl"

// World-space dissolve between two borders on one world axis (0 x, 1 y, 2 z): what lies below the threshold's share
// of the way is cut away (above it with the invert flag), the cut ragged by the noise map (tiled in world units on
// the plane across the axis) and lined with the edge colour.
uniform float _WSDissolveMinBorder;
uniform float _WSDissolveMaxBorder;
uniform float _WSDissolveAxis;
uniform float _WSDissolveInvert;
uniform float _WSDissolveThreshold;
uniform sampler2D _WSDissolveNoiseMap;
uniform vec4 _WSDissolveNoiseMap_ST;
uniform float _NoiseIntensity;
uniform vec4 _WSDissolveEdgeColor;
uniform float _WSDissolveEdgeSize;

// How far the fragment lies above the cut (below 0: cut away).
float worldDissolve(vec3 p)
{
    int axis = int(_WSDissolveAxis + 0.5);
    float along = axis == 0 ? p.x : (axis == 2 ? p.z : p.y);
    vec2 across = axis == 0 ? p.yz : (axis == 2 ? p.xy : p.xz);
    float t = (along - _WSDissolveMinBorder) / max(_WSDissolveMaxBorder - _WSDissolveMinBorder, 1e-4);
    if (_WSDissolveInvert > 0.5) t = 1.0 - t;
    float n = texture(_WSDissolveNoiseMap, across * _WSDissolveNoiseMap_ST.xy + _WSDissolveNoiseMap_ST.zw).r - 0.5;
    n += (valueNoise(vec3(across * 3.0, along)) - 0.5) * 0.5;
    return t + n * 0.15 * _NoiseIntensity - clamp(_WSDissolveThreshold, 0.0, 1.0) * 1.1;
}


#include "shadows.glsl"

vec3 shade(vec3 n, vec3 v, vec3 toLight, vec3 color, vec3 albedo)
{
    float ndl = max(dot(n, toLight), 0.0);
    vec3 h = normalize(toLight + v);
    float spec = ndl > 0.0 ? pow(max(dot(n, h), 0.0), _Shininess) : 0.0;
    return color * (albedo * ndl + _SpecColor.rgb * spec);
}

void main()
{
    vec4 albedo = texture(_MainTex, v_Uv) * _BaseColor * v_Color;
#ifdef _ALPHATEST_ON
    if (albedo.a < _Cutoff) discard;
#endif
    float edge = 0.0;
#ifdef _DISSOLVE_ON
    float threshold = clamp(_DissolveThreshold, 0.0, 1.0);
    vec3 q = v_ObjectPos * _DissolveScale;
    float noise = originDissolve(valueNoise(q) * 0.65 + valueNoise(q * 2.7 + 11.0) * 0.35, v_WorldPos);
    if (noise < threshold) discard;
    if (threshold > 0.0) edge = 1.0 - smoothstep(threshold, threshold + max(_DissolveEdgeWidth, 1e-4), noise);
#endif
    float wsEdge = 0.0;
#ifdef _WORLDSPACE_DISSOLVE_ON
    float cut = worldDissolve(v_WorldPos);
    if (cut < 0.0) discard;
    wsEdge = 1.0 - smoothstep(0.0, max(_WSDissolveEdgeSize, 1e-4), cut);
#endif
    vec3 n = normalize(v_Normal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_WorldPos);
    vec3 rgb = albedo.rgb * _AmbientColor.rgb;
    if (_MainLightDirection.w > 0.5)
    {
        vec3 toLight = normalize(-_MainLightDirection.xyz);
        rgb += shade(n, v, toLight, _MainLightColor.rgb, albedo.rgb) * mainLightShadow(v_WorldPos, dot(n, toLight));
    }
    for (int i = 0; i < 4; i++)
    {
        if (i >= _PointLightCount) break;
        vec3 d = _PointLightPosition[i].xyz - v_WorldPos;
        float range = max(_PointLightPosition[i].w, 1e-4);
        float falloff = clamp(1.0 - length(d) / range, 0.0, 1.0);
        rgb += shade(n, v, normalize(d), _PointLightColor[i].rgb * falloff * falloff, albedo.rgb);
    }
    rgb = mix(rgb, rgb * texture(_Lightmap, v_LightmapUv).rgb, clamp(_LightmapOn, 0.0, 1.0));
    rgb += _AddColor.rgb * _AddColor.a * clamp(_ColorAddOn, 0.0, 1.0);
    rgb = mix(rgb, _DissolveEdgeColor.rgb * 2.0, edge);
    rgb = mix(rgb, _WSDissolveEdgeColor.rgb * 2.0, wsEdge);

    float fade = 1.0;
#ifdef _TRANSPARENCY_ON
    if (_TransparencyOn > 0.5)
    {
        vec2 s = gl_FragCoord.xy / max(_ScreenParams.xy, vec2(1.0)) - 0.5;
        float d = length(vec2(s.x * _ScreenParams.x / max(_ScreenParams.y, 1.0), s.y)) * 2.0;
        fade *= smoothstep(_HoleRadius, max(_HoleRadius2, _HoleRadius + 1e-3) + _CircleSmoothness, d);
    }
#endif
    float alpha = 1.0;
    if (_Surface > 0.5) alpha = albedo.a * clamp(_Opacity, 0.0, 1.0) * fade;
    else if (fade < 1.0 && fade <= bayer4(gl_FragCoord.xy)) discard;

    o_Color = vec4(applyFog(rgb, v_WorldPos, _WorldSpaceCameraPos.xyz), alpha);
}
#endif

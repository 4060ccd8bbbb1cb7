// Game/Character: toon-ramp lighting (main light, four point lights, ambient, rim) with the material states the
// game switches on characters: dissolve with a glowing edge, freeze (ice shell and fresnel), colour add (hit
// flash), cartoon style, transparent surface, camera-cover and see-through-hole fades, alpha test, darkening.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 3) in vec2 a_TexCoord0;
layout(location = 5) in vec4 a_Color;

uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixVP;
uniform vec4 _MainTex_ST;
uniform float _FreezeOn;
uniform float _StartFreeze;
uniform vec4 _FreezeParams; // fresnel, fresnel power, ice shell thickness, ice cover

out vec3 v_ObjectPos;
out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Uv;
out vec4 v_Color;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    // Normals go through the inverse transpose: a row vector times the inverse.
    vec3 n = (vec4(a_Normal, 0.0) * _WorldToObject).xyz;
#ifdef _FX_ON
    // The ice shell: the surface grows along its normals.
    float len = length(n);
    if (len > 1e-6) world.xyz += n / len * _FreezeParams.z * clamp(_FreezeOn * _StartFreeze, 0.0, 1.0);
#endif
    v_ObjectPos = a_Position;
    v_WorldPos = world.xyz;
    v_Normal = n;
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec3 v_ObjectPos;
in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
in vec4 v_Color;

uniform sampler2D _MainTex;
uniform vec4 _BaseColor;
uniform vec4 _ShadowColor;
uniform float _RampThreshold;
uniform float _RampSmooth;
uniform vec4 _SpecColor;
uniform float _Shininess;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _Cutoff;

uniform float _Surface;
uniform float _Opacity;
uniform float _Transparency;

uniform float _DissolveThreshold;
uniform vec4 _DissolveEdgeColor;
uniform float _DissolveEdgeWidth;
uniform float _DissolveScale;

uniform float _FreezeOn;
uniform float _StartFreeze;
uniform vec4 _FreezeParams;
uniform sampler2D _FreezeTex;
uniform vec4 _IceColor;

uniform float _ColorAddOn;
uniform vec4 _AddColor;
uniform float _CartoonStyleOn;

uniform float _CameraCoverOn;
uniform float _CameraCoverAlphaMultiply;
uniform float _CameraCoverMinAlpha;
uniform float _TransparencyOn;
uniform float _HoleRadius;
uniform float _HoleRadius2;
uniform float _CircleSmoothness;

uniform float _CharDarkOn; // global

uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _ScreenParams;
#include "lights.glsl"

out vec4 o_Color;

#include "fog.glsl"

#include "noise.glsl"

#include "dissolve_origin.glsl"
#include "character_effects.glsl"

float ramp(float ndl)
{
    float x = ndl * 0.5 + 0.5;
    float r = smoothstep(_RampThreshold - _RampSmooth, _RampThreshold + _RampSmooth, x);
#ifdef _CARTOONSTYLE_ON
    // Hard cel bands: shadow, half tone, lit.
    float bands = x < _RampThreshold ? 0.0 : (x < _RampThreshold + 0.22 ? 0.55 : 1.0);
    r = mix(r, bands, clamp(_CartoonStyleOn, 0.0, 1.0));
#endif
    return r;
}

#include "shadows.glsl"

// The main light through the ramp: its shadow side takes the shadow colour instead of going dark.
vec3 shadeMain(vec3 n, vec3 v, vec3 toLight, vec3 color, vec3 albedo)
{
    // Cast shadows fall on the shadow colour, as the ramp's dark side does.
    float r = ramp(dot(n, toLight)) * mainLightShadow(v_WorldPos, dot(n, toLight)) * faceLit();
    vec3 h = normalize(toLight + v);
    // A toon highlight: a hard-edged spot rather than a smooth falloff.
    float spec = smoothstep(0.45, 0.55, pow(max(dot(n, h), 0.0), _Shininess)) * r;
    return color * (albedo * mix(charShadowColor(_ShadowColor.rgb), vec3(1.0), r) + _SpecColor.rgb * spec);
}

// Point lights only add light where they reach.
vec3 shadePoint(vec3 n, vec3 toLight, vec3 color, vec3 albedo)
{
    return color * albedo * max(dot(n, toLight), 0.0);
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
    float noise = valueNoise(q) * 0.65 + valueNoise(q * 2.7 + 11.0) * 0.35;
    noise = originDissolve(boundsDissolve(noise, v_ObjectPos), v_WorldPos);
    if (noise < threshold) discard;
    if (threshold > 0.0) edge = 1.0 - smoothstep(threshold, threshold + max(_DissolveEdgeWidth, 1e-4), noise);
#endif

    vec3 n = normalize(v_Normal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_WorldPos);
    float ndv = max(dot(n, v), 0.0);

    float freeze = 0.0;
#ifdef _FX_ON
    freeze = clamp(_FreezeOn * _StartFreeze, 0.0, 1.0);
    vec3 ice = texture(_FreezeTex, v_Uv).rgb * _IceColor.rgb;
    albedo.rgb = mix(albedo.rgb, ice, clamp(_FreezeParams.w, 0.0, 1.0) * freeze);
#endif

    albedo.rgb = charBaseColor(albedo.rgb);
    vec3 rgb = albedo.rgb * _AmbientColor.rgb;
    if (_MainLightDirection.w > 0.5)
        rgb += shadeMain(faceNormal(n), v, normalize(-_MainLightDirection.xyz), charLightColor(_MainLightColor.rgb), albedo.rgb);
    for (int i = 0; i < 4; i++)
    {
        if (i >= _PointLightCount) break;
        vec3 d = _PointLightPosition[i].xyz - v_WorldPos;
        float range = max(_PointLightPosition[i].w, 1e-4);
        float falloff = clamp(1.0 - length(d) / range, 0.0, 1.0);
        rgb += shadePoint(n, normalize(d), _PointLightColor[i].rgb * falloff * falloff, albedo.rgb);
    }
    rgb += _RimColor.rgb * pow(1.0 - ndv, _RimPower);

#ifdef _CARTOONSTYLE_ON
    // Ink along the silhouette and a little more colour.
    float cartoon = clamp(_CartoonStyleOn, 0.0, 1.0);
    float grey = dot(rgb, vec3(0.299, 0.587, 0.114));
    rgb = mix(rgb, mix(vec3(grey), rgb, 1.35) * mix(0.35, 1.0, smoothstep(0.18, 0.32, ndv)), cartoon);
#endif
#ifdef _FX_ON
    float fresnel = pow(1.0 - ndv, max(_FreezeParams.y, 0.01)) * _FreezeParams.x;
    rgb += _IceColor.rgb * fresnel * freeze;
#endif

    rgb = mix(rgb, vec3(0.3, 0.3, 0.38) * rgb, clamp(_CharDarkOn, 0.0, 1.0));
    rgb += _AddColor.rgb * _AddColor.a * clamp(_ColorAddOn, 0.0, 1.0);
    rgb = mix(rgb, _DissolveEdgeColor.rgb * 2.0, edge);

    // Fades: camera cover (the character hides the view) and the see-through hole around the screen centre.
    float fade = 1.0;
#ifdef _CAMERACOVER_ON
    if (_CameraCoverOn > 0.5) fade *= max(_CameraCoverMinAlpha, _CameraCoverAlphaMultiply);
#endif
#ifdef _TRANSPARENCY_ON
    if (_TransparencyOn > 0.5)
    {
        vec2 s = gl_FragCoord.xy / max(_ScreenParams.xy, vec2(1.0)) - 0.5;
        float d = length(vec2(s.x * _ScreenParams.x / max(_ScreenParams.y, 1.0), s.y)) * 2.0;
        fade *= smoothstep(_HoleRadius, max(_HoleRadius2, _HoleRadius + 1e-3) + _CircleSmoothness, d);
    }
#endif

    float alpha = 1.0;
    if (_Surface > 0.5) alpha = albedo.a * clamp(_Opacity, 0.0, 1.0) * (1.0 - clamp(_Transparency, 0.0, 1.0)) * fade;
    else if (fade < 1.0 && fade <= bayer4(gl_FragCoord.xy)) discard;

    o_Color = vec4(applyFog(rgb, v_WorldPos, _WorldSpaceCameraPos.xyz), alpha);
}
#endif

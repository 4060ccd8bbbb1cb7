// UI/Default: interface graphics. Texture × vertex colour, alpha blended, no depth; the batch's clip rectangle
// (canvas space, "_UseClip"), the stencil from the material (masks and what they confine), and the effect
// components' looks: a screen band (_MYCLIP_ON: pixels between "_MyClipRect" x and y), a wavy clip along a screen
// axis (_CLIP_WAVE_ON), a linear and polar dissolve (_DISSOLVE_ON) and colour-space conversion of render-texture
// images (_SRGB_TO_LINEAR, _LINEAR_TO_SRGB), and the story looks: a blur ("_Strength" texels), a flash pulsing
// towards white or black ("_IsFlash", "_Frequency", "_IsWhite") and a loss of colour (UI_SATURATION, "_Saturation");
// a skeleton's edge fade (_SCREEN_ALPHA_X: alpha falls towards the sides of "_MyAlphaFadeRect", left x, right x,
// bottom y, top y in screen pixels, over "_AdjustAlphaRangeX/Y" of its width and height, shaped by the powers).
// Clear pixels are not discarded, so a hidden mask still writes the stencil.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;
layout(location = 5) in vec4 a_Color;
uniform mat4 _ObjectToWorld;
uniform mat4 _UIMatrixVP;
out vec2 v_Uv;
out vec4 v_Color;
out vec2 v_Local;
void main()
{
    v_Uv = a_TexCoord0;
    v_Color = a_Color;
    v_Local = a_Position.xy;
    gl_Position = _UIMatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0));
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
in vec4 v_Color;
in vec2 v_Local;
uniform sampler2D _MainTex;
uniform vec4 _ClipRect;
uniform float _UseClip;
uniform vec4 _MyClipRect;
uniform sampler2D _ClipWaveNoiseTex;
uniform float _ClipWaveAxis;
uniform float _ClipWaveThreshold;
uniform float _ClipWaveAmplitude;
uniform float _ClipWaveFrequency;
uniform float _ClipWaveNoiseTimeSpeed;
uniform vec4 _ClipWaveNoiseTilling;
uniform float _ClipWaveNoiseIntensity;
uniform vec4 _ClipWaveRect;
uniform float _DissolveThreshold;
uniform float _PolarDissolveThreshold;
uniform vec4 _DissolveEdgeColor;
uniform float _DissolveEdgeWidth;
uniform float _Saturation;
uniform float _IsFlash;
uniform float _IsWhite;
uniform float _Frequency;
uniform float _Strength;
uniform vec4 _Time;
uniform vec4 _MyAlphaFadeRect;
uniform float _AdjustAlphaRangeX;
uniform float _AdjustAlphaPowX;
uniform float _AdjustAlphaRangeY;
uniform float _AdjustAlphaPowY;
out vec4 o_Color;

float edgeFade(float p, float lo, float hi, float range, float power)
{
    float width = max(range * (hi - lo), 1.0);
    float d = clamp(min(p - lo, hi - p) / width, 0.0, 1.0);
    return pow(d, max(power, 0.001));
}

#include "noise.glsl"

void main()
{
    if (_UseClip > 0.5 && (v_Local.x < _ClipRect.x || v_Local.y < _ClipRect.y || v_Local.x > _ClipRect.z || v_Local.y > _ClipRect.w)) discard;
#ifdef _MYCLIP_ON
    if (gl_FragCoord.x < _MyClipRect.x || gl_FragCoord.x > _MyClipRect.y) discard;
#endif
    vec4 c = texture(_MainTex, v_Uv);
    if (_Strength > 0.0)
    {
        vec2 texel = _Strength / vec2(textureSize(_MainTex, 0));
        c = (c * 2.0 + texture(_MainTex, v_Uv + vec2(texel.x, 0.0)) + texture(_MainTex, v_Uv - vec2(texel.x, 0.0))
             + texture(_MainTex, v_Uv + vec2(0.0, texel.y)) + texture(_MainTex, v_Uv - vec2(0.0, texel.y))) / 6.0;
    }
    c *= v_Color;
#ifdef UI_SATURATION
    c.rgb = mix(vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114))), c.rgb, clamp(_Saturation, 0.0, 1.0));
#endif
    if (_IsFlash > 0.5)
    {
        float pulse = 0.5 + 0.5 * sin(_Time.y * _Frequency);
        c.rgb = mix(c.rgb, vec3(_IsWhite > 0.5 ? 1.0 : 0.0), pulse * 0.8);
    }
#ifdef _CLIP_WAVE_ON
    {
        // Where the pixel lies between the two anchors on the axis (0 .. 1), against the threshold moved by a wave
        // across the other axis and by the scrolling noise.
        bool onY = _ClipWaveAxis > 0.5;
        float along = onY ? gl_FragCoord.y : gl_FragCoord.x;
        float across = onY ? gl_FragCoord.x : gl_FragCoord.y;
        float t = (along - _ClipWaveRect.x) / max(_ClipWaveRect.y - _ClipWaveRect.x, 1.0);
        vec2 noiseUv = v_Uv * _ClipWaveNoiseTilling.xy + _ClipWaveNoiseTilling.zw * _Time.y * _ClipWaveNoiseTimeSpeed;
        float noise = (texture(_ClipWaveNoiseTex, noiseUv).r - 0.5) * _ClipWaveNoiseIntensity * 0.1;
        float wave = sin(across * 0.01 * _ClipWaveFrequency * 6.2831853 + _Time.y * 2.0) * _ClipWaveAmplitude;
        if (t > _ClipWaveThreshold + wave + noise) discard;
    }
#endif
#ifdef _DISSOLVE_ON
    {
        float n = valueNoise(vec3(v_Uv * 9.0, 0.0)) * 0.7 + valueNoise(vec3(v_Uv * 23.0, 5.0)) * 0.3;
        vec2 d = v_Uv - 0.5;
        float polar = fract(atan(d.y, d.x) / 6.2831853 + 0.5);
        float cut = min(n - clamp(_DissolveThreshold, 0.0, 1.0), polar - clamp(_PolarDissolveThreshold, 0.0, 1.0));
        if (cut < 0.0) discard;
        c.rgb = mix(c.rgb, _DissolveEdgeColor.rgb, 1.0 - smoothstep(0.0, max(_DissolveEdgeWidth, 1e-4), cut));
    }
#endif
#ifdef _SRGB_TO_LINEAR
    c.rgb = pow(max(c.rgb, vec3(0.0)), vec3(2.2));
#endif
#ifdef _LINEAR_TO_SRGB
    c.rgb = pow(max(c.rgb, vec3(0.0)), vec3(1.0 / 2.2));
#endif
#ifdef _SCREEN_ALPHA_X
    c.a *= edgeFade(gl_FragCoord.x, _MyAlphaFadeRect.x, _MyAlphaFadeRect.y, _AdjustAlphaRangeX, _AdjustAlphaPowX)
         * edgeFade(gl_FragCoord.y, _MyAlphaFadeRect.z, _MyAlphaFadeRect.w, _AdjustAlphaRangeY, _AdjustAlphaPowY);
#endif
    o_Color = c;
}
#endif

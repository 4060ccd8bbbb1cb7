// The wave programs of the water simulation, one per define of the file that takes this one in: WAVE_MARKER stamps a
// raised disc at _WaveMarkParams (uv xy, radius squared, height) over the transmitted heights; WAVE_TRANSMIT advances
// the damped wave equation: h' = (a*h + b*prev + c*(sum of the four neighbours)) * atten, with _WaveTransmitParams =
// (a, b, c, texel); WAVE_NORMAL turns heights into a normal. Heights are stored in red around 0 (half-float targets
// keep the sign). The full-screen stage and the picture (_MainTex) are the post programs'.
#include "post_common.glsl"

#ifdef FRAGMENT
uniform sampler2D _PrevWaveMarkTex;
uniform vec4 _WaveMarkParams;
uniform vec4 _WaveTransmitParams;
uniform float _WaveAtten;

void main()
{
#if defined(WAVE_MARKER)
    float h = texture(_MainTex, v_Uv).r;
    vec2 d = v_Uv - _WaveMarkParams.xy;
    if (dot(d, d) < _WaveMarkParams.z) h += _WaveMarkParams.w;
    o_Color = vec4(h, 0.0, 0.0, 1.0);
#elif defined(WAVE_TRANSMIT)
    float t = _WaveTransmitParams.w;
    float h = texture(_MainTex, v_Uv).r;
    float n = texture(_MainTex, v_Uv + vec2(t, 0.0)).r + texture(_MainTex, v_Uv - vec2(t, 0.0)).r
            + texture(_MainTex, v_Uv + vec2(0.0, t)).r + texture(_MainTex, v_Uv - vec2(0.0, t)).r;
    float prev = texture(_PrevWaveMarkTex, v_Uv).r;
    float next = (h * _WaveTransmitParams.x + prev * _WaveTransmitParams.y + n * _WaveTransmitParams.z) * _WaveAtten;
    o_Color = vec4(next, 0.0, 0.0, 1.0);
#else
    vec2 t = _MainTex_TexelSize.xy;
    float dx = texture(_MainTex, v_Uv + vec2(t.x, 0.0)).r - texture(_MainTex, v_Uv - vec2(t.x, 0.0)).r;
    float dz = texture(_MainTex, v_Uv + vec2(0.0, t.y)).r - texture(_MainTex, v_Uv - vec2(0.0, t.y)).r;
    o_Color = vec4(normalize(vec3(-dx, 2.0 * t.x, -dz)) * 0.5 + 0.5, 1.0);
#endif
}
#endif

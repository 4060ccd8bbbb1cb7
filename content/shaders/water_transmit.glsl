// The wave step of the water simulation, the damped wave equation on the heights of _MainTex:
// h' = (a*h + b*prev + c*(sum of the four neighbours)) * _WaveAtten, with _WaveTransmitParams = (a, b, c, texel).
#include "post_common.glsl"

#ifdef FRAGMENT
uniform sampler2D _PrevWaveMarkTex;
uniform vec4 _WaveTransmitParams;
uniform float _WaveAtten;

void main()
{
    float t = _WaveTransmitParams.w;
    float h = texture(_MainTex, v_Uv).r;
    float n = texture(_MainTex, v_Uv + vec2(t, 0.0)).r + texture(_MainTex, v_Uv - vec2(t, 0.0)).r
            + texture(_MainTex, v_Uv + vec2(0.0, t)).r + texture(_MainTex, v_Uv - vec2(0.0, t)).r;
    float prev = texture(_PrevWaveMarkTex, v_Uv).r;
    o_Color = vec4((h * _WaveTransmitParams.x + prev * _WaveTransmitParams.y + n * _WaveTransmitParams.z) * _WaveAtten, 0.0, 0.0, 1.0);
}
#endif

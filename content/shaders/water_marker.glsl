// The wave marker of the water simulation: a raised disc at _WaveMarkParams (uv xy, radius squared, height) stamped
// over the transmitted heights (_MainTex, red, around 0: half-float targets keep the sign).
#include "post_common.glsl"

#ifdef FRAGMENT
uniform vec4 _WaveMarkParams;

void main()
{
    float h = texture(_MainTex, v_Uv).r;
    vec2 d = v_Uv - _WaveMarkParams.xy;
    if (dot(d, d) < _WaveMarkParams.z) h += _WaveMarkParams.w;
    o_Color = vec4(h, 0.0, 0.0, 1.0);
}
#endif

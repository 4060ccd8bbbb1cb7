// Glitch: bands jerked sideways with the colours split; x amplitude, y speed, z 1 when the noise texture drives it.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _GlitchParams;
uniform sampler2D _NoiseTex;
void main()
{
    float t = floor(_Time.y * max(_GlitchParams.y, 0.0) * 12.0);
    float band = floor(v_Uv.y * 24.0);
    float n = _GlitchParams.z > 0.5 ? texture(_NoiseTex, vec2(band / 24.0, fract(t * 0.137))).r : hash12(vec2(band, t));
    float shift = (n - 0.5) * 2.0 * _GlitchParams.x * step(0.6, n);
    vec2 uv = v_Uv + vec2(shift, 0.0);
    float r = texture(_MainTex, uv + vec2(_GlitchParams.x * 0.3, 0.0)).r;
    float g = texture(_MainTex, uv).g;
    float b = texture(_MainTex, uv - vec2(_GlitchParams.x * 0.3, 0.0)).b;
    o_Color = vec4(r, g, b, 1.0);
}
#endif

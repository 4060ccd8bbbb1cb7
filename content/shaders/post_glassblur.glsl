// Hidden/SeparableGlassBlur: seven taps along the global "offsets" (one direction per copy, in picture fractions).
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 offsets;
void main()
{
    vec2 o = offsets.xy;
    vec4 c = texture(_MainTex, v_Uv) * 0.40;
    c += (texture(_MainTex, v_Uv + o) + texture(_MainTex, v_Uv - o)) * 0.15;
    c += (texture(_MainTex, v_Uv + o * 2.0) + texture(_MainTex, v_Uv - o * 2.0)) * 0.10;
    c += (texture(_MainTex, v_Uv + o * 3.0) + texture(_MainTex, v_Uv - o * 3.0)) * 0.05;
    o_Color = c;
}
#endif

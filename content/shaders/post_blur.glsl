// One direction of the separable blur: nine taps along _BlurOffset (in texture coordinates).
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _BlurOffset;
void main()
{
    const float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
    vec3 c = texture(_MainTex, v_Uv).rgb * w[0];
    for (int i = 1; i < 5; i++)
    {
        vec2 o = _BlurOffset.xy * float(i);
        c += (texture(_MainTex, v_Uv + o).rgb + texture(_MainTex, v_Uv - o).rgb) * w[i];
    }
    o_Color = vec4(c, 1.0);
}
#endif

// The heights of the water simulation (_MainTex, red) turned into a normal, packed into 0..1.
#include "post_common.glsl"

#ifdef FRAGMENT
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    float dx = texture(_MainTex, v_Uv + vec2(t.x, 0.0)).r - texture(_MainTex, v_Uv - vec2(t.x, 0.0)).r;
    float dz = texture(_MainTex, v_Uv + vec2(0.0, t.y)).r - texture(_MainTex, v_Uv - vec2(0.0, t.y)).r;
    o_Color = vec4(normalize(vec3(-dx, 2.0 * t.x, -dz)) * 0.5 + 0.5, 1.0);
}
#endif

// The blurred picture (_BlurTex) outside a circle: xy centre, z radius (half screen heights), w soft width.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform sampler2D _BlurTex;
uniform vec4 _CircleArea;
void main()
{
    vec2 d = v_Uv - _CircleArea.xy;
    d.x *= _MainTex_TexelSize.w > 0.0 ? _MainTex_TexelSize.z / _MainTex_TexelSize.w : 1.0;
    float r = length(d) * 2.0;
    float k = smoothstep(_CircleArea.z, _CircleArea.z + max(_CircleArea.w, 1e-3), r);
    o_Color = vec4(mix(texture(_MainTex, v_Uv).rgb, texture(_BlurTex, v_Uv).rgb, k), 1.0);
}
#endif

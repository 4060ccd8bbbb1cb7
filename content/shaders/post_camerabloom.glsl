// Hidden/CameraBloom, the camera bloom's three passes by BLOOM_PASS: 0 (the picture past _colorThreshold),
// 1 (five taps along _offsets, in texels), 2 (the picture plus _BlurTex times _bloomColor and _bloomFactor).
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _colorThreshold;
uniform vec4 _offsets;
uniform sampler2D _BlurTex;
uniform vec4 _bloomColor;
uniform float _bloomFactor;
void main()
{
    vec4 c = texture(_MainTex, v_Uv);
#if BLOOM_PASS == 0
    o_Color = vec4(max(c.rgb - _colorThreshold.rgb, vec3(0.0)), 1.0);
#elif BLOOM_PASS == 1
    vec2 o = _offsets.xy * _MainTex_TexelSize.xy;
    o_Color = c * 0.4 + (texture(_MainTex, v_Uv + o) + texture(_MainTex, v_Uv - o)) * 0.2
        + (texture(_MainTex, v_Uv + o * 2.0) + texture(_MainTex, v_Uv - o * 2.0)) * 0.1;
#else
    o_Color = vec4(c.rgb + texture(_BlurTex, v_Uv).rgb * _bloomColor.rgb * _bloomFactor, c.a);
#endif
}
#endif

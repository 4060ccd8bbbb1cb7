// Hidden/CameraBloom, the camera bloom's three passes by define: PASS_THRESHOLD (the picture past _colorThreshold),
// PASS_BLUR (five taps along _offsets, in texels), PASS_COMBINE (the picture plus _BlurTex times _bloomColor and _bloomFactor).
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
#if defined(PASS_THRESHOLD)
    o_Color = vec4(max(c.rgb - _colorThreshold.rgb, vec3(0.0)), 1.0);
#elif defined(PASS_BLUR)
    vec2 o = _offsets.xy * _MainTex_TexelSize.xy;
    o_Color = c * 0.4 + (texture(_MainTex, v_Uv + o) + texture(_MainTex, v_Uv - o)) * 0.2
        + (texture(_MainTex, v_Uv + o * 2.0) + texture(_MainTex, v_Uv - o * 2.0)) * 0.1;
#else
    o_Color = vec4(c.rgb + texture(_BlurTex, v_Uv).rgb * _bloomColor.rgb * _bloomFactor, c.a);
#endif
}
#endif

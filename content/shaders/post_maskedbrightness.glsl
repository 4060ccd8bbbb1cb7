// Hidden/MaskedBrightnessBlit: the picture's brightness above _BloomThreshold, only where the per-object mask is set.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform sampler2D _PerObjectMask;
uniform float _BloomThreshold;
void main()
{
    vec3 c = texture(_MainTex, v_Uv).rgb;
    float mask = texture(_PerObjectMask, v_Uv).r;
    o_Color = vec4(max(c - vec3(_BloomThreshold), vec3(0.0)) * mask, 1.0);
}
#endif

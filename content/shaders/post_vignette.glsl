// Vignette: xy centre, z intensity, w smoothness; rounded keeps it a circle on wide pictures.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _VignetteColor;
uniform vec4 _VignetteParams;
uniform float _VignetteRounded;
void main()
{
    vec3 c = texture(_MainTex, v_Uv).rgb;
    vec2 d = abs(v_Uv - _VignetteParams.xy) * _VignetteParams.z;
    if (_VignetteRounded > 0.5 && _MainTex_TexelSize.w > 0.0) d.x *= _MainTex_TexelSize.z / _MainTex_TexelSize.w;
    float v = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), _VignetteParams.w * 5.0);
    o_Color = vec4(mix(_VignetteColor.rgb, c, v), 1.0);
}
#endif

// Custom/RadialBlur: ten taps towards the centre (_RadialBlurCenterX, Y); the smear grows with the distance from the
// centre up to _RadialBlurRange (in picture fractions), its length _RadialBlurIntensity percent of that distance.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform float _RadialBlurCenterX;
uniform float _RadialBlurCenterY;
uniform float _RadialBlurRange;
uniform float _RadialBlurIntensity;
void main()
{
    vec2 dir = vec2(_RadialBlurCenterX, _RadialBlurCenterY) - v_Uv;
    float reach = clamp(length(dir) / max(_RadialBlurRange, 0.001), 0.0, 1.0);
    float strength = _RadialBlurIntensity * 0.01 * reach;
    vec3 sum = vec3(0.0);
    for (int i = 0; i < 10; i++) sum += texture(_MainTex, v_Uv + dir * strength * (float(i) / 9.0)).rgb;
    o_Color = vec4(sum / 10.0, 1.0);
}
#endif

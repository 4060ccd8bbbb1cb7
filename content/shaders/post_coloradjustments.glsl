// Colour grade: x exposure (stops), y contrast, z hue turn (degrees), w saturation (-100..100); then the filter.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _ColorParams;
uniform vec4 _ColorFilter;
vec3 hueTurn(vec3 c, float degrees)
{
    float a = radians(degrees);
    vec3 k = vec3(0.57735);
    float cosA = cos(a);
    return c * cosA + cross(k, c) * sin(a) + k * dot(k, c) * (1.0 - cosA);
}
void main()
{
    vec3 c = texture(_MainTex, v_Uv).rgb * exp2(_ColorParams.x);
    c = (c - 0.5) * (1.0 + _ColorParams.y / 100.0) + 0.5;
    c = hueTurn(c, _ColorParams.z);
    float grey = luminance(c);
    c = mix(vec3(grey), c, 1.0 + _ColorParams.w / 100.0);
    c *= _ColorFilter.rgb;
    o_Color = vec4(clamp(c, 0.0, 1.0), 1.0);
}
#endif

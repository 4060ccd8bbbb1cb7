// Radial blur: samples along the line to the centre (x strength 0..1, y samples, z 1 outwards, w darkening).
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _RadialCenter;
uniform vec4 _RadialParams;
void main()
{
    vec2 dir = _RadialCenter.xy - v_Uv;
    if (_RadialParams.z > 0.5) dir = -dir;
    int samples = int(clamp(_RadialParams.y, 2.0, 16.0));
    float strength = _RadialParams.x * 0.5;
    vec3 sum = vec3(0.0);
    for (int i = 0; i < samples; i++)
    {
        float t = float(i) / float(samples - 1);
        sum += texture(_MainTex, v_Uv + dir * strength * t).rgb;
    }
    vec3 c = sum / float(samples);
    float far = clamp(length(v_Uv - _RadialCenter.xy) * 1.4, 0.0, 1.0);
    c *= 1.0 - _RadialParams.w * far;
    o_Color = vec4(c, 1.0);
}
#endif

// A ring widening from a world point over the scene: x distance now, y width, z leading-edge sharpness.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _ScanOrigin;
uniform vec4 _ScanParams;
uniform vec4 _LeadingEdgeColor;
uniform vec4 _MidEdgeColor;
uniform vec4 _HorizontalBarColor;
void main()
{
    vec3 c = texture(_MainTex, v_Uv).rgb;
    float d = sceneDepth(v_Uv);
    if (d < 0.9999)
    {
        vec3 p = worldPosition(v_Uv, d);
        float dist = distance(p, _ScanOrigin.xyz);
        float width = max(_ScanParams.y, 1e-3);
        float behind = _ScanParams.x - dist;
        if (behind > 0.0 && behind < width)
        {
            float k = behind / width;
            float lead = pow(1.0 - k, max(_ScanParams.z, 1.0));
            vec3 band = mix(_MidEdgeColor.rgb * _MidEdgeColor.a * k, _LeadingEdgeColor.rgb * _LeadingEdgeColor.a, lead);
            float bar = step(0.8, fract(p.y * 2.0)) * (1.0 - k);
            c = mix(c, band, 0.75) + _HorizontalBarColor.rgb * _HorizontalBarColor.a * bar * 0.5;
        }
    }
    o_Color = vec4(c, 1.0);
}
#endif

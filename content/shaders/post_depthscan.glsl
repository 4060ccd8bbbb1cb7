// A line where the scene is at distance x from the camera, y wide.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _LineColor;
uniform vec4 _LineParams;
void main()
{
    vec3 c = texture(_MainTex, v_Uv).rgb;
    float d = sceneDepth(v_Uv);
    if (d < 0.9999)
    {
        float eye = linearEyeDepth(d);
        float k = 1.0 - smoothstep(0.0, max(_LineParams.y, 1e-3) * 0.5, abs(eye - _LineParams.x));
        c = mix(c, _LineColor.rgb, k * _LineColor.a);
    }
    o_Color = vec4(c, 1.0);
}
#endif

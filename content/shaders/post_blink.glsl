// Eyelids: x 0 open .. 1 shut, y the lid's soft edge, z how much the lids curve.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _BlinkParams;
void main()
{
    vec3 c = texture(_MainTex, v_Uv).rgb;
    float x = v_Uv.x - 0.5;
    float open = (1.0 - _BlinkParams.x) * 0.5 * (1.0 - _BlinkParams.z * x * x * 2.0);
    float y = abs(v_Uv.y - 0.5);
    float lid = smoothstep(open - _BlinkParams.y * 0.5, open + _BlinkParams.y * 0.5, y);
    if (_BlinkParams.x >= 1.0) lid = 1.0;
    o_Color = vec4(c * (1.0 - lid), 1.0);
}
#endif

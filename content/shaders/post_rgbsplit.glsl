// Colour split: each channel sampled from the centre outwards by its own scale.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _SplitCenter;
uniform vec4 _SplitScale;
void main()
{
    vec2 d = v_Uv - _SplitCenter.xy;
    float r = texture(_MainTex, _SplitCenter.xy + d * (1.0 - _SplitScale.x * 0.1)).r;
    float g = texture(_MainTex, _SplitCenter.xy + d * (1.0 - _SplitScale.y * 0.1)).g;
    float b = texture(_MainTex, _SplitCenter.xy + d * (1.0 - _SplitScale.z * 0.1)).b;
    o_Color = vec4(r, g, b, 1.0);
}
#endif

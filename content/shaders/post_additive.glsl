// Hidden/AdditiveBlit: the picture times _AdditiveAmount, added onto the target (blend One One).
#include "post_common.glsl"
#ifdef FRAGMENT
uniform float _AdditiveAmount;
void main() { o_Color = vec4(texture(_MainTex, v_Uv).rgb * _AdditiveAmount, 1.0); }
#endif

// A tiled overlay in a colour, cut by a mask's red channel, laid over the picture by its alpha.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _OverlayColor;
uniform vec4 _OverlayTilingOffset;
uniform vec4 _OverlayCenter;
uniform sampler2D _OverlayTex;
uniform sampler2D _OverlayMask;
uniform sampler2D _OverlayDetail;
void main()
{
    vec3 c = texture(_MainTex, v_Uv).rgb;
    vec2 uv = (v_Uv - _OverlayCenter.xy) * _OverlayTilingOffset.xy + _OverlayCenter.xy + _OverlayTilingOffset.zw;
    vec4 o = texture(_OverlayTex, uv) * texture(_OverlayDetail, uv) * _OverlayColor;
    float a = o.a * texture(_OverlayMask, v_Uv).r;
    o_Color = vec4(mix(c, o.rgb, clamp(a, 0.0, 1.0)), 1.0);
}
#endif

// Blood at the screen's edges: x opacity now, y 1 when the blood texture shapes it.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _BloodColor;
uniform vec4 _BloodParams;
uniform sampler2D _BloodTex;
void main()
{
    vec3 c = texture(_MainTex, v_Uv).rgb;
    vec2 d = abs(v_Uv - 0.5) * 2.0;
    float edge = max(d.x, d.y);
    float splat = hash12(floor(v_Uv * vec2(24.0, 14.0))) * 0.35;
    float amount = smoothstep(0.45, 0.95, edge + splat);
    if (_BloodParams.y > 0.5) amount *= texture(_BloodTex, v_Uv).a;
    o_Color = vec4(mix(c, _BloodColor.rgb, amount * _BloodParams.x * _BloodColor.a), 1.0);
}
#endif

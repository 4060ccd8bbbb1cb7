// Sobel edges of the picture's brightness and of the depth; x edge width in pixels, y background fade.
#include "post_common.glsl"
#ifdef FRAGMENT
uniform vec4 _EdgeColor;
uniform vec4 _BackgroundColor;
uniform vec4 _EdgeParams;
float sampleAt(vec2 uv) { return luminance(texture(_MainTex, uv).rgb) + linearEyeDepth(sceneDepth(uv)) * 0.05; }
void main()
{
    vec2 o = _MainTex_TexelSize.xy * max(_EdgeParams.x, 0.5);
    float tl = sampleAt(v_Uv + vec2(-o.x, o.y)), t = sampleAt(v_Uv + vec2(0.0, o.y)), tr = sampleAt(v_Uv + o);
    float l = sampleAt(v_Uv - vec2(o.x, 0.0)), r = sampleAt(v_Uv + vec2(o.x, 0.0));
    float bl = sampleAt(v_Uv - o), b = sampleAt(v_Uv - vec2(0.0, o.y)), br = sampleAt(v_Uv + vec2(o.x, -o.y));
    float gx = tr + 2.0 * r + br - tl - 2.0 * l - bl;
    float gy = tl + 2.0 * t + tr - bl - 2.0 * b - br;
    float edge = clamp(sqrt(gx * gx + gy * gy), 0.0, 1.0);
    vec3 c = mix(texture(_MainTex, v_Uv).rgb, _BackgroundColor.rgb, _EdgeParams.y);
    o_Color = vec4(mix(c, _EdgeColor.rgb, edge * _EdgeColor.a), 1.0);
}
#endif

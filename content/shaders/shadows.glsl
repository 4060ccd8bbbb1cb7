// Main-light shadow receiving, shared by the lit programs (taken in with #include).
uniform sampler2D _MainLightShadowMap;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams; // x 1 when the map is drawn, y depth bias, z 1/size, w 1 for soft (3x3 taps)
uniform float _ReceiveShadows; // per draw: 0 when the renderer does not receive shadows

float unpackShadowDepth(vec3 c)
{
    return dot(c, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0));
}

// How much of the main light reaches this point: 1 lit, 0 in shadow (percentage-closer filtering when soft).
float mainLightShadow(vec3 worldPos, float ndl)
{
    if (_MainLightShadowParams.x < 0.5 || _ReceiveShadows < 0.5) return 1.0;
    vec4 p = _MainLightWorldToShadow * vec4(worldPos, 1.0);
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // Surfaces turned away from the light need more bias to stay clear of their own depth.
    float z = p.z - _MainLightShadowParams.y * (1.0 + 2.0 * (1.0 - clamp(ndl, 0.0, 1.0)));
    if (_MainLightShadowParams.w < 0.5)
        return z <= unpackShadowDepth(texture(_MainLightShadowMap, p.xy).rgb) ? 1.0 : 0.0;
    // Soft: a 3x3 texel box filter over the comparisons, placed between texels by bilinear weights (4x4 taps),
    // so the edge moves smoothly instead of in texel steps.
    vec2 texel = p.xy / _MainLightShadowParams.z - 0.5;
    vec2 f = fract(texel);
    vec2 base = (floor(texel) + 0.5) * _MainLightShadowParams.z;
    float lit = 0.0;
    for (int y = -1; y <= 2; y++)
    {
        float wy = y == -1 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
        for (int x = -1; x <= 2; x++)
        {
            float wx = x == -1 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
            vec2 uv = base + vec2(x, y) * _MainLightShadowParams.z;
            lit += wx * wy * (z <= unpackShadowDepth(texture(_MainLightShadowMap, uv).rgb) ? 1.0 : 0.0);
        }
    }
    return lit / 9.0;
}

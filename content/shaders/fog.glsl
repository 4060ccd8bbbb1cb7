// Distance fog of the forward programs (taken in with #include).
uniform vec4 _FogColor;
uniform vec4 _FogParams; // start, end, density, mode (0 off, 1 linear, 2 exp, 3 exp2)

float fogFactor(float distance)
{
    if (_FogParams.w < 0.5) return 1.0;
    if (_FogParams.w < 1.5) return clamp((_FogParams.y - distance) / max(_FogParams.y - _FogParams.x, 1e-5), 0.0, 1.0);
    float d = _FogParams.z * distance;
    return clamp(_FogParams.w < 2.5 ? exp(-d) : exp(-d * d), 0.0, 1.0);
}

#ifdef _HEIGHT_FOG_ON
// Height fog (instead of the distance fog while the scene's height fog is on):
// _HeightFogParams = (height start, height end, height falloff, sun intensity);
// _HG_ExpFogParams = (density, distance falloff, 0, sun falloff); _HG_FogDistanceMaskParams = (start, end, falloff, sky fill);
// _HG_SunColor scatters in when looking along _HG_CustomLightDir (the direction the light travels; zero: none).
uniform vec4 _HG_FogColor;
uniform vec4 _HeightFogParams;
uniform vec4 _HG_ExpFogParams;
uniform vec4 _HG_FogDistanceMaskParams;
uniform vec4 _HG_SunColor;
uniform vec4 _HG_CustomLightDir;

float heightFogAmount(vec3 worldPos, float distance)
{
    float dense = 1.0 - exp(-max(_HG_ExpFogParams.x, 0.0) * distance * max(_HG_ExpFogParams.y, 0.0) * 0.1);
    float span = max(_HeightFogParams.y - _HeightFogParams.x, 1e-4);
    float low = clamp((_HeightFogParams.y - worldPos.y) / span, 0.0, 1.0);
    float height = pow(low, max(_HeightFogParams.z, 0.01) * 10.0);
    float range = max(_HG_FogDistanceMaskParams.y - _HG_FogDistanceMaskParams.x, 1e-4);
    float mask = pow(clamp((distance - _HG_FogDistanceMaskParams.x) / range, 0.0, 1.0), max(_HG_FogDistanceMaskParams.z, 0.01));
    return clamp(dense * height * mask, 0.0, 1.0);
}
#endif

// The fogged colour of a surface at worldPos seen from the camera.
vec3 applyFog(vec3 rgb, vec3 worldPos, vec3 cameraPos)
{
    float distance = length(worldPos - cameraPos);
#ifdef _HEIGHT_FOG_ON
    vec3 fog = _HG_FogColor.rgb;
    if (dot(_HG_CustomLightDir.xyz, _HG_CustomLightDir.xyz) > 0.0)
    {
        vec3 view = normalize(worldPos - cameraPos);
        float sun = pow(max(dot(view, -_HG_CustomLightDir.xyz), 0.0), max(_HG_ExpFogParams.w, 0.01) * 8.0) * _HeightFogParams.w;
        fog = mix(fog, _HG_SunColor.rgb, clamp(sun, 0.0, 1.0));
    }
    return mix(rgb, fog, heightFogAmount(worldPos, distance) * _HG_FogColor.a);
#else
    return mix(_FogColor.rgb, rgb, fogFactor(distance));
#endif
}

// How much of a surface shows through the fog (1 clear .. 0 gone), and the fog's colour: for programs that fog by
// fading (additive effects) rather than by mixing.
float fogVisibility(vec3 worldPos, vec3 cameraPos)
{
    float distance = length(worldPos - cameraPos);
#ifdef _HEIGHT_FOG_ON
    return 1.0 - heightFogAmount(worldPos, distance) * _HG_FogColor.a;
#else
    return fogFactor(distance);
#endif
}

vec3 fogColour()
{
#ifdef _HEIGHT_FOG_ON
    return _HG_FogColor.rgb;
#else
    return _FogColor.rgb;
#endif
}

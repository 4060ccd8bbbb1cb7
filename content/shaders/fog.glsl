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

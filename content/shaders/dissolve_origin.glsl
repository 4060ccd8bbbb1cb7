// The origin-point dissolve (taken in with #include): while a world-space dissolve component writes "_OriginPoint"
// (w 1), the dissolve runs upwards from that point, between its corrected borders (heights above it), with a little
// of the noise left for a ragged edge. Otherwise the noise alone decides.
uniform vec4 _OriginPoint;
uniform float _MinBorderCorrect;
uniform float _MaxBorderCorrect;

float originDissolve(float noise, vec3 worldPos)
{
    if (_OriginPoint.w < 0.5) return noise;
    float up = clamp((worldPos.y - _OriginPoint.y - _MinBorderCorrect) / max(_MaxBorderCorrect - _MinBorderCorrect, 1e-4), 0.0, 1.0);
    return mix(noise, up, 0.8);
}

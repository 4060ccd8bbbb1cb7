// Inputs of the character effect components (taken in with #include by the character programs, after noise.glsl):
// the dissolve along the model's own axis between its bounds, the face's direction and shadow, and the scene's
// character lighting under the global keyword _SCENE_UNIT_CHAR_PARAM.

// Bounds dissolve: the mesh's bounds per axis (written by the bounds component), the axis 0 x, 1 y, 2 z.
uniform float _DissolveMaskAxis;
uniform float _MinBorderX;
uniform float _MaxBorderX;
uniform float _MinBorderY;
uniform float _MaxBorderY;
uniform float _MinBorderZ;
uniform float _MaxBorderZ;

float boundsDissolve(float noise, vec3 objectPos)
{
#ifdef _DISSOLVEMASK_X_AXIS
    int axis = int(_DissolveMaskAxis + 0.5);
    float p = axis == 1 ? objectPos.y : (axis == 2 ? objectPos.z : objectPos.x);
    float lo = axis == 1 ? _MinBorderY : (axis == 2 ? _MinBorderZ : _MinBorderX);
    float hi = axis == 1 ? _MaxBorderY : (axis == 2 ? _MaxBorderZ : _MaxBorderX);
    return mix(noise, clamp((p - lo) / max(hi - lo, 1e-4), 0.0, 1.0), 0.8);
#else
    return noise;
#endif
}

// Face: "_FaceForward" (xyz; w 1 when it is in the head's space, turned by "_O2W_Matrix") lights the whole face as
// one surface facing that way; "_FaceShadowStep" 1 puts it in the shadow colour (the sun is blocked).
uniform vec4 _FaceForward;
uniform float _FaceShadowStep;
uniform mat4 _O2W_Matrix;

vec3 faceNormal(vec3 n)
{
    if (dot(_FaceForward.xyz, _FaceForward.xyz) < 0.25) return n;
    vec3 f = _FaceForward.w > 0.5 ? (_O2W_Matrix * vec4(_FaceForward.xyz, 0.0)).xyz : _FaceForward.xyz;
    return normalize(f);
}

float faceLit()
{
    return dot(_FaceForward.xyz, _FaceForward.xyz) < 0.25 ? 1.0 : 1.0 - clamp(_FaceShadowStep, 0.0, 1.0);
}

// Scene character lighting (globals): how much of the sun's colour reaches characters, their own light colour,
// base and shadow tints with their strengths.
uniform float _SceneUnitMainLightColorEffect;
uniform vec4 _charOwnLightColor;
uniform float _SceneUnitBaseColorMultiParam;
uniform vec4 _SceneUnitBaseColor;
uniform float _SceneUnitShadowColorMultiParam;
uniform vec4 _SceneUnitShadowColor;

vec3 charBaseColor(vec3 albedo)
{
#ifdef _SCENE_UNIT_CHAR_PARAM
    return albedo * _SceneUnitBaseColor.rgb * _SceneUnitBaseColorMultiParam;
#else
    return albedo;
#endif
}

vec3 charLightColor(vec3 sun)
{
#ifdef _SCENE_UNIT_CHAR_PARAM
    float grey = dot(sun, vec3(0.299, 0.587, 0.114));
    return mix(vec3(grey), sun, clamp(_SceneUnitMainLightColorEffect, 0.0, 1.0)) * _charOwnLightColor.rgb;
#else
    return sun;
#endif
}

vec3 charShadowColor(vec3 shadow)
{
#ifdef _SCENE_UNIT_CHAR_PARAM
    return shadow * _SceneUnitShadowColor.rgb * _SceneUnitShadowColorMultiParam;
#else
    return shadow;
#endif
}

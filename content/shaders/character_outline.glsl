// Game/Character, pass "Outline": the inverted hull. Back faces pushed out along their normals by a width in
// pixels (so the line keeps its thickness at any distance), drawn in one colour while front faces are culled.
// Drawn only while the pass is enabled on the material and "_OutlineOn" is above 0; dissolves with the body.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;

uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixVP;
uniform vec4 _ScreenParams;
uniform float _OutlineOn;
uniform float _OutlineWidth;

out vec3 v_ObjectPos;
out vec3 v_WorldPos;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    vec3 n = (vec4(a_Normal, 0.0) * _WorldToObject).xyz;
    vec4 clip = _MatrixVP * world;
    vec2 screenNormal = (_MatrixVP * vec4(n, 0.0)).xy;
    float len = length(screenNormal);
    if (len > 1e-6) clip.xy += screenNormal / len * _OutlineWidth * 2.0 / max(_ScreenParams.xy, vec2(1.0)) * clip.w;
    v_ObjectPos = a_Position;
    v_WorldPos = world.xyz;
    // Off: every vertex lands beyond the far plane, so the hull is clipped away.
    gl_Position = _OutlineOn > 0.5 ? clip : vec4(0.0, 0.0, 2.0, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_ObjectPos;
in vec3 v_WorldPos;

uniform vec4 _OutlineColor;
uniform float _DissolveThreshold;
uniform float _DissolveScale;
uniform float _CharDarkOn; // global
uniform vec4 _WorldSpaceCameraPos;

out vec4 o_Color;

#include "fog.glsl"

#include "noise.glsl"

#include "dissolve_origin.glsl"
#include "character_effects.glsl"

void main()
{
#ifdef _DISSOLVE_ON
    // The same noise as the body, so the line goes where the body goes.
    vec3 q = v_ObjectPos * _DissolveScale;
    float noise = originDissolve(boundsDissolve(valueNoise(q) * 0.65 + valueNoise(q * 2.7 + 11.0) * 0.35, v_ObjectPos), v_WorldPos);
    if (noise < clamp(_DissolveThreshold, 0.0, 1.0)) discard;
#endif
    vec3 rgb = mix(_OutlineColor.rgb, _OutlineColor.rgb * 0.3, clamp(_CharDarkOn, 0.0, 1.0));
    o_Color = vec4(applyFog(rgb, v_WorldPos, _WorldSpaceCameraPos.xyz), 1.0);
}
#endif

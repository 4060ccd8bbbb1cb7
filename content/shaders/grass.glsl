// Game/Grass: instanced blades (a_InstanceMatrix per blade), the tip pushed away from the followed character within
// the bend radius (_TOUCH_BEND_ON), the terrain's light map multiplied in over the terrain's area (_TERRAINLIGHTMAP_ON:
// _TerrainLightMap, _TerrainLightMapParams = intensity, power, blend, mode 0 colour / 1 luminance; _TerrainLightMapRect
// = the map's area, x and z minimum and size). Fog from the scene settings.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;
layout(location = 6) in mat4 a_InstanceMatrix;

uniform mat4 _MatrixVP;
uniform vec4 _InteractionPosition[2];
uniform float _BendStrength;

out vec2 v_Uv;
out vec3 v_WorldPos;

void main()
{
    vec4 world = a_InstanceMatrix * vec4(a_Position, 1.0);
    float tip = clamp(a_TexCoord0.y, 0.0, 1.0);
#ifdef _TOUCH_BEND_ON
    vec4 role = _InteractionPosition[0];
    vec3 root = (a_InstanceMatrix * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    vec2 away = root.xz - role.xz;
    float d = length(away);
    float radius = max(role.w, 1e-3);
    if (d < radius)
    {
        float push = (1.0 - d / radius) * _BendStrength * tip;
        vec2 dir = d > 1e-4 ? away / d : vec2(0.0, 1.0);
        world.xz += dir * push;
        world.y -= push * 0.6;
    }
#endif
    v_WorldPos = world.xyz;
    v_Uv = a_TexCoord0;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
in vec3 v_WorldPos;

uniform vec4 _BaseColor;
uniform vec4 _TipColor;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _AmbientColor;
uniform vec4 _MainLightColor;
uniform sampler2D _TerrainLightMap;
uniform vec4 _TerrainLightMapParams;
uniform vec4 _TerrainLightMapRect;

out vec4 o_Color;

#include "fog.glsl"

void main()
{
    // A blade narrows to its tip: the quad's corners above the middle are cut away.
    if (abs(v_Uv.x - 0.5) > 0.5 * (1.0 - v_Uv.y * 0.9)) discard;
    vec3 color = mix(_BaseColor.rgb, _TipColor.rgb, v_Uv.y);
    color *= _AmbientColor.rgb + _MainLightColor.rgb * 0.7;
#ifdef _TERRAINLIGHTMAP_ON
    vec2 uv = (v_WorldPos.xz - _TerrainLightMapRect.xy) / max(_TerrainLightMapRect.zw, vec2(1e-3));
    vec3 baked = texture(_TerrainLightMap, uv).rgb;
    if (_TerrainLightMapParams.w > 0.5) baked = vec3(dot(baked, vec3(0.299, 0.587, 0.114)));
    baked = pow(max(baked, vec3(0.0)), vec3(_TerrainLightMapParams.y)) * _TerrainLightMapParams.x;
    color *= mix(vec3(1.0), baked, clamp(_TerrainLightMapParams.z, 0.0, 1.0));
#endif
    o_Color = vec4(applyFog(color, v_WorldPos, _WorldSpaceCameraPos.xyz), 1.0);
}
#endif

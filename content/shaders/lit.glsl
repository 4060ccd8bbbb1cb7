// Engine/Lit: diffuse and a Blinn-Phong highlight from the main directional light and up to four point lights,
// plus ambient light; texture times colour, alpha test, material blending, scene fog; a tangent-space normal map
// (_NORMALMAP, _BumpMap scaled by _BumpScale) and emission (_EMISSION, _EmissionMap times _EmissionColor).

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec4 a_Tangent;
layout(location = 3) in vec2 a_TexCoord0;
layout(location = 5) in vec4 a_Color;

uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixVP;
uniform vec4 _MainTex_ST;

out vec3 v_WorldPos;
out vec3 v_Normal;
out vec4 v_Tangent;
out vec2 v_Uv;
out vec4 v_Color;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    // Normals go through the inverse transpose: a row vector times the inverse.
    v_Normal = (vec4(a_Normal, 0.0) * _WorldToObject).xyz;
    v_Tangent = vec4(mat3(_ObjectToWorld) * a_Tangent.xyz, a_Tangent.w);
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec3 v_Normal;
in vec4 v_Tangent;
in vec2 v_Uv;
in vec4 v_Color;

uniform sampler2D _MainTex;
uniform sampler2D _BumpMap;
uniform float _BumpScale;
uniform sampler2D _EmissionMap;
uniform vec4 _EmissionColor;
uniform vec4 _BaseColor;
uniform vec4 _TintColor;
uniform vec4 _SpecColor;
uniform float _Shininess;
uniform float _Cutoff;

uniform vec4 _WorldSpaceCameraPos;
#include "lights.glsl"

out vec4 o_Color;

#include "fog.glsl"

vec3 shade(vec3 n, vec3 v, vec3 toLight, vec3 color, vec3 albedo)
{
    float ndl = max(dot(n, toLight), 0.0);
    vec3 h = normalize(toLight + v);
    float spec = ndl > 0.0 ? pow(max(dot(n, h), 0.0), _Shininess) : 0.0;
    return color * (albedo * ndl + _SpecColor.rgb * spec);
}

#include "shadows.glsl"

void main()
{
    vec4 albedo = texture(_MainTex, v_Uv) * _BaseColor * _TintColor * v_Color;
#ifdef _ALPHATEST_ON
    if (albedo.a < _Cutoff) discard;
#endif
    vec3 n = normalize(v_Normal);
#ifdef _NORMALMAP
    // Bitangent = cross(normal, tangent) * w; a mesh without tangents leaves the normal as it is.
    vec3 t = v_Tangent.xyz - n * dot(n, v_Tangent.xyz);
    if (dot(t, t) > 1e-8)
    {
        t = normalize(t);
        vec3 b = cross(n, t) * (v_Tangent.w < 0.0 ? -1.0 : 1.0);
        vec3 m = texture(_BumpMap, v_Uv).xyz * 2.0 - 1.0;
        m.xy *= _BumpScale;
        n = normalize(t * m.x + b * m.y + n * m.z);
    }
#endif
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_WorldPos);
    vec3 rgb = albedo.rgb * _AmbientColor.rgb;
    if (_MainLightDirection.w > 0.5)
    {
        vec3 toLight = normalize(-_MainLightDirection.xyz);
        rgb += shade(n, v, toLight, _MainLightColor.rgb, albedo.rgb) * mainLightShadow(v_WorldPos, dot(n, toLight));
    }
    for (int i = 0; i < 4; i++)
    {
        if (i >= _PointLightCount) break;
        vec3 d = _PointLightPosition[i].xyz - v_WorldPos;
        float range = max(_PointLightPosition[i].w, 1e-4);
        float falloff = clamp(1.0 - length(d) / range, 0.0, 1.0);
        rgb += shade(n, v, normalize(d), _PointLightColor[i].rgb * falloff * falloff, albedo.rgb);
    }
#ifdef _EMISSION
    rgb += texture(_EmissionMap, v_Uv).rgb * _EmissionColor.rgb;
#endif
    o_Color = vec4(applyFog(rgb, v_WorldPos, _WorldSpaceCameraPos.xyz), albedo.a);
}
#endif

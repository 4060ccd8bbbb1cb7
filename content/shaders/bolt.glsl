// Game/Bolt: lightning and beams drawn on line renderers. The texture is a flipbook sheet: the lightning components
// move "_BaseMap_ST" (scale one frame, offset the frame shown). The line's middle bends sideways by "_MaxHeightInX"
// and "_MaxHeightInZ" (world units at the middle, none at the ends), and "_Dissolve" shows the bolt (1) or eats it
// away in noise (0). Additive by default; colour = texture × base colour × vertex colour × intensity.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;
layout(location = 5) in vec4 a_Color;

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _BaseMap_ST;
uniform float _MaxHeightInX;
uniform float _MaxHeightInZ;

out vec2 v_Uv;
out vec2 v_RawUv;
out vec4 v_Color;
out vec3 v_WorldPos;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    // u runs 0..1 along a stretched line: the bend is largest half way.
    float bend = sin(clamp(a_TexCoord0.x, 0.0, 1.0) * 3.14159265);
    world.x += _MaxHeightInX * bend;
    world.z += _MaxHeightInZ * bend;
    v_RawUv = a_TexCoord0;
    v_Uv = a_TexCoord0 * _BaseMap_ST.xy + _BaseMap_ST.zw;
    v_Color = a_Color;
    v_WorldPos = world.xyz;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
in vec2 v_RawUv;
in vec4 v_Color;
in vec3 v_WorldPos;

uniform sampler2D _BaseMap;
uniform vec4 _BaseColor;
uniform float _Intensity;
uniform float _Dissolve;
uniform vec4 _DissolveEdgeColor;
uniform int _SrcBlend;
uniform int _DstBlend;
uniform vec4 _WorldSpaceCameraPos;

out vec4 o_Color;

#include "fog.glsl"

#include "noise.glsl"

void main()
{
    vec4 color = texture(_BaseMap, v_Uv) * _BaseColor * v_Color;
    color.rgb *= _Intensity;
    float shown = clamp(_Dissolve, 0.0, 1.0);
    if (shown < 1.0)
    {
        float n = valueNoise(vec3(v_RawUv * vec2(24.0, 3.0), 0.0));
        if (n > shown) discard;
        color.rgb = mix(color.rgb, _DissolveEdgeColor.rgb * color.a, 1.0 - smoothstep(shown - 0.08, shown, n));
    }
    float f = fogVisibility(v_WorldPos, _WorldSpaceCameraPos.xyz);
    color.rgb = _DstBlend == 1 ? color.rgb * f : mix(fogColour(), color.rgb, f);
    if (_SrcBlend == 1) color.rgb *= color.a;
    o_Color = color;
}
#endif

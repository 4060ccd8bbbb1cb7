// The "ShadowCaster" pass of the lit shaders: depth from the main light, packed into the colour channels of the
// shadow map (24 bits over red, green and blue). Alpha-tested surfaces cut their holes into the shadow too.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _MainTex_ST;

out vec2 v_Uv;

void main()
{
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0));
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;

uniform sampler2D _MainTex;
uniform vec4 _BaseColor;
uniform float _Cutoff;

out vec4 o_Color;

void main()
{
#ifdef _ALPHATEST_ON
    if (texture(_MainTex, v_Uv).a * _BaseColor.a < _Cutoff) discard;
#endif
    // Kept below 1: the cleared map (white) reads as farther than anything drawn.
    float d = min(gl_FragCoord.z, 0.99999);
    vec3 enc = fract(d * vec3(1.0, 255.0, 65025.0));
    enc -= enc.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
    o_Color = vec4(enc, 1.0);
}
#endif

// Custom/Misc/SimpleTransparent: one colour at an opacity, blended over the scene, depth-tested without writing depth
// (the debug shapes show through one another). Marker objects tint it per renderer with _Color.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;

void main()
{
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0));
}
#endif

#ifdef FRAGMENT
uniform vec4 _BaseColor;
uniform vec4 _Color;
uniform float _Opacity;

out vec4 o_Color;

void main()
{
    vec4 c = _BaseColor * _Color;
    o_Color = vec4(c.rgb, c.a * _Opacity);
}
#endif

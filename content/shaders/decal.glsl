// Game/Decal: the override material of the decal pass. Each covered object is drawn again; a fragment is kept where
// the decal's projection (_Decal_Projection: world to the box's 0..1) puts it inside the box and the surface faces the
// decal within its angle (_Decal_Angle 0 takes every surface, pi/2 those turned towards it), and shows a ring
// (_RingInner to _RingOuter of the box's half width) over a faint fill.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixVP;
out vec3 v_WorldPos;
out vec3 v_Normal;
void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Normal = (vec4(a_Normal, 0.0) * _WorldToObject).xyz;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec3 v_Normal;
uniform mat4 _Decal_Projection;
uniform vec4 _Decal_Direction;
uniform float _Decal_DepthFalloff;
uniform float _Decal_Angle;
uniform float _Decal_AngleFalloff;
uniform vec4 _BaseColor;
uniform float _RingInner;
uniform float _RingOuter;
uniform float _FillAlpha;
out vec4 o_Color;
void main()
{
    vec4 p = _Decal_Projection * vec4(v_WorldPos, 1.0);
    vec3 q = p.xyz / p.w;
    if (q.x < 0.0 || q.x > 1.0 || q.y < 0.0 || q.y > 1.0) discard;
    float facing = dot(normalize(v_Normal), -normalize(_Decal_Direction.xyz));
    float limit = -cos(_Decal_Angle);
    if (facing < limit) discard;
    float fade = smoothstep(limit, limit + max(_Decal_AngleFalloff, 0.001), facing);
    fade *= clamp(1.0 - abs(q.z) * _Decal_DepthFalloff, 0.0, 1.0);
    float r = length(q.xy - 0.5) * 2.0;
    float ring = smoothstep(_RingInner - 0.05, _RingInner, r) * (1.0 - smoothstep(_RingOuter, _RingOuter + 0.05, r));
    float fill = (1.0 - smoothstep(_RingInner - 0.05, _RingInner, r)) * _FillAlpha;
    o_Color = vec4(_BaseColor.rgb, clamp(ring + fill, 0.0, 1.0) * _BaseColor.a * fade);
}
#endif

// Game/Character, pass "PlanarShadow": the body flattened onto the ground plane (_PlanarHeight) along the sun
// (_PlanarLightDir under _SUN_ON, straight down without a sun), multiplied into what lies below by the shadow colour.
// A sun near the horizon is treated as one a little higher, so shadows stay near their casters.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _PlanarLightDir;
uniform float _PlanarHeight;
void main()
{
    vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
    vec3 light = vec3(0.0, -1.0, 0.0);
#ifdef _SUN_ON
    if (dot(_PlanarLightDir.xyz, _PlanarLightDir.xyz) > 1e-8) light = normalize(_PlanarLightDir.xyz);
#endif
    light.y = min(light.y, -0.25);
    float t = max(world.y - _PlanarHeight, 0.0) / -light.y;
    vec3 p = world.xyz + light * t;
    p.y = _PlanarHeight + 0.01;
    gl_Position = _MatrixVP * vec4(p, 1.0);
}
#endif

#ifdef FRAGMENT
uniform vec4 _PlanarShadowColor;
out vec4 o_Color;
void main() { o_Color = vec4(_PlanarShadowColor.rgb, 1.0); }
#endif

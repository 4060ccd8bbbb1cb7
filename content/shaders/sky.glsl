// Game/Sky: drawn over the whole target before the scene (a full-screen pass, view and projection set to identity).
// The colour goes from the horizon colour up to the top colour by the view ray's height (the camera's inverse
// view-projection, which the pass leaves in place), and towards the ground colour below the horizon.

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
out vec2 v_Ndc;
void main()
{
    vec4 p = _MatrixVP * _ObjectToWorld * vec4(a_Position, 1.0);
    v_Ndc = p.xy / p.w;
    gl_Position = vec4(v_Ndc, 1.0, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_Ndc;
uniform mat4 _MatrixInvVP;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _TopColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform float _Exponent;
out vec4 o_Color;
void main()
{
    vec4 far = _MatrixInvVP * vec4(v_Ndc, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - _WorldSpaceCameraPos.xyz);
    vec3 c = dir.y >= 0.0
        ? mix(_HorizonColor.rgb, _TopColor.rgb, pow(clamp(dir.y, 0.0, 1.0), max(_Exponent, 0.01)))
        : mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-dir.y * 4.0, 0.0, 1.0));
    o_Color = vec4(c, 1.0);
}
#endif

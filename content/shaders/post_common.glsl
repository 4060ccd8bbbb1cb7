// Shared by the post-process programs (taken in with #include): the full-screen vertex stage, the picture
// (_MainTex), the scene depth and the camera, and a few helpers.
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec2 a_TexCoord0;
out vec2 v_Uv;
void main() { v_Uv = a_TexCoord0; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
out vec4 o_Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _CameraDepthTexture;
uniform mat4 _MatrixInvVP;
uniform vec4 _ProjectionParams;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _Time;

float sceneDepth(vec2 uv) { return texture(_CameraDepthTexture, uv).r; }

// Distance in front of the camera of a stored depth (0 near .. 1 far).
float linearEyeDepth(float d)
{
    float n = _ProjectionParams.y, f = _ProjectionParams.z;
    float z = d * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}

vec3 worldPosition(vec2 uv, float d)
{
    vec4 p = _MatrixInvVP * vec4(uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    return p.xyz / p.w;
}

float luminance(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

float hash12(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}
#endif

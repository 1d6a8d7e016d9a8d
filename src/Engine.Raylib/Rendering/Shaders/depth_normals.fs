#version 330

// The camera's depth-and-normals image: view-space normal in rgb (mapped to 0..1), depth along the view in a
// (0 at the eye, 1 at the far plane).
in vec3 fragPosition;
in vec3 fragNormal;

uniform mat4 _ViewMatrix;
uniform vec3 _CameraPos;
uniform vec3 _CameraForward;
uniform float _FarPlane;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    if (gl_FrontFacing) n = -n;
    vec3 v = normalize((_ViewMatrix * vec4(n, 0.0)).xyz);
    float d = clamp(dot(fragPosition - _CameraPos, _CameraForward) / max(_FarPlane, 0.0001), 0.0, 1.0);
    finalColor = vec4(v * 0.5 + 0.5, d);
}

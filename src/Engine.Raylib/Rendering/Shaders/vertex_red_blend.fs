#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragTangent;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _BlendColor;
uniform vec4 _EmissionColor;

out vec4 finalColor;

//#include common

// _Color where the vertex colour's red channel is 1, _BlendColor where it is 0.
void main()
{
    vec3 n = normalize(fragNormal);
    if (gl_FrontFacing) n = -n;
    vec4 tint = mix(_BlendColor, _Color, clamp(fragColor.r, 0.0, 1.0));
    vec4 albedo = texture(texture0, fragTexCoord) * tint;
    vec3 c = albedo.rgb * lightFor(n, fragPosition) + _EmissionColor.rgb;
    finalColor = vec4(applyFog(c, fragPosition), albedo.a);
}

#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragTangent;

uniform sampler2D texture0;
uniform vec4 _Color;

out vec4 finalColor;

//#include common

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * _Color;
    finalColor = vec4(applyFog(c.rgb, fragPosition), c.a);
}

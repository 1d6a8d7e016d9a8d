#version 330

// Writes a depth texture into the bound depth buffer (colour writes are masked off by the caller).
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;

void main()
{
    gl_FragDepth = texture(texture0, fragTexCoord).r;
    finalColor = vec4(0.0);
}

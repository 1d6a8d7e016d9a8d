#version 330

// Camera-facing particle quads: texture times vertex colour; without a texture (_Soft = 1) a soft round dot.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Soft;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    if (_Soft > 0.5)
    {
        float r = length(fragTexCoord * 2.0 - 1.0);
        c.a *= 1.0 - smoothstep(0.35, 1.0, r);
    }
    if (c.a <= 0.002) discard;
    finalColor = c;
}

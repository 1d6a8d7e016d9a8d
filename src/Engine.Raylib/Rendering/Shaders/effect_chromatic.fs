#version 330

// Chromatic aberration: red and blue sampled apart from the centre outwards, more towards the edges.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _Intensity;
uniform float _EdgeStrength;
uniform float _SampleScale;
out vec4 finalColor;

void main()
{
    vec2 d = fragTexCoord - 0.5;
    float edge = pow(clamp(length(d) * 2.0, 0.0, 1.0), max(_EdgeStrength, 0.0001));
    vec2 o = d * _Intensity * _SampleScale * 0.012 * edge;
    vec4 c = texture(texture0, fragTexCoord);
    c.r = texture(texture0, fragTexCoord + o).r;
    c.b = texture(texture0, fragTexCoord - o).b;
    finalColor = c;
}

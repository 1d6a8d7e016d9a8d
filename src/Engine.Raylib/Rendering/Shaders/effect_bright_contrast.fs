#version 330

// Brightness (−150..150, in 1/255 steps) and contrast (−50..100, in percent) as whole numbers.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform int _Brightness;
uniform int _Contrast;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 rgb = c.rgb + float(_Brightness) / 255.0;
    rgb = (rgb - 0.5) * (1.0 + float(_Contrast) / 100.0) + 0.5;
    finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
}

#version 330

// Brightness (added), contrast (around mid grey) and saturation (towards the luma grey).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _Brightness;
uniform float _Contrast;
uniform float _Saturation;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 rgb = c.rgb + _Brightness;
    rgb = (rgb - 0.5) * _Contrast + 0.5;
    float luma = dot(rgb, vec3(0.299, 0.587, 0.114));
    rgb = mix(vec3(luma), rgb, _Saturation);
    finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
}

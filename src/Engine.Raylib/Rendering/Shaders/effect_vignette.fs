#version 330

// Darkens towards the corners: _Intensity is how far in the shade reaches, _Smoothness how soft its edge is.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _Intensity;
uniform float _Smoothness;
uniform vec4 _VignetteColor;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec2 d = fragTexCoord - 0.5;
    d.x *= _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
    float r = length(d) * 1.41421356;
    float inner = 1.0 - clamp(_Intensity, 0.0, 1.0);
    float shade = smoothstep(inner, inner + max(_Smoothness, 0.001), r) * clamp(_Intensity * 2.0, 0.0, 1.0);
    finalColor = vec4(mix(c.rgb, _VignetteColor.rgb, shade * _VignetteColor.a), c.a);
}

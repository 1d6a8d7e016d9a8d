#version 330

// Vignette from a texture (white keeps the image, black takes the tint), blended with a round falloff by
// _TextureInfluence, applied by _Intensity.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _VignetteTex;
uniform float _Intensity;
uniform float _TextureInfluence;
uniform vec4 _TintColor;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float round = 1.0 - smoothstep(0.35, 0.85, length(fragTexCoord - 0.5) * 1.41421356);
    float keep = mix(round, texture(_VignetteTex, fragTexCoord).r, clamp(_TextureInfluence, 0.0, 1.0));
    float shade = (1.0 - keep) * clamp(_Intensity, 0.0, 1.0);
    finalColor = vec4(mix(c.rgb, _TintColor.rgb, shade), c.a);
}

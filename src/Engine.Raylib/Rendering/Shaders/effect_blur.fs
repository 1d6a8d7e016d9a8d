#version 330

// Three passes: 0 blurs across, 1 blurs down (taps _BlurSize texels apart), 2 copies with the colour tint.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
uniform vec4 _ColorTint;
uniform int _Pass;
out vec4 finalColor;

void main()
{
    if (_Pass == 2)
    {
        finalColor = texture(texture0, fragTexCoord) * _ColorTint;
        return;
    }
    vec2 step = (_Pass == 0 ? vec2(_MainTex_TexelSize.x, 0.0) : vec2(0.0, _MainTex_TexelSize.y)) * max(_BlurSize, 0.0);
    vec4 c = texture(texture0, fragTexCoord) * 0.227027;
    c += (texture(texture0, fragTexCoord + step * 1.3846) + texture(texture0, fragTexCoord - step * 1.3846)) * 0.316216;
    c += (texture(texture0, fragTexCoord + step * 3.2308) + texture(texture0, fragTexCoord - step * 3.2308)) * 0.070270;
    finalColor = c;
}

#version 330

// Second half: the distance to the nearest marked pixel of the chosen mask channel, from the row distances
// above and below; pixels within _Width of it (and outside the object itself) take the outline colour.
in vec2 fragTexCoord;
uniform sampler2D texture0;   // the row distances
uniform sampler2D _Mask;
uniform vec4 _MainTex_TexelSize;
uniform int _Radius;
uniform float _Width;
uniform vec3 _Channel;
uniform vec4 _OutlineColor;
out vec4 finalColor;

void main()
{
    if (texture(_Mask, fragTexCoord).b > 0.5) discard;
    float none = float(_Radius + 1);
    float best = 1e9;
    for (int dy = -_Radius; dy <= _Radius; dy++)
    {
        vec3 s = texture(texture0, fragTexCoord + vec2(0.0, float(dy) * _MainTex_TexelSize.y)).rgb;
        float dx = floor(dot(s, _Channel) * none + 0.5);
        if (dx < none) best = min(best, dx * dx + float(dy * dy));
    }
    float a = clamp(_Width + 0.5 - sqrt(best), 0.0, 1.0) * _OutlineColor.a;
    if (a <= 0.0) discard;
    finalColor = vec4(_OutlineColor.rgb, a);
}

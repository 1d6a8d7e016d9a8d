#version 330

// Bloom: pass 0 keeps the bright part (soft knee from _Curve), pass 1 blurs along _Offset (texture units),
// pass 2 adds _BloomTex × _Intensity to the source.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _BloomTex;
uniform float _Intensity;
uniform float _Threshold;
uniform vec4 _Curve;       // threshold, threshold − knee, 2 × knee, 0.25 / knee
uniform vec4 _Offset;
uniform int _Pass;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    if (_Pass == 0)
    {
        float br = max(c.r, max(c.g, c.b));
        float rq = clamp(br - _Curve.y, 0.0, _Curve.z);
        rq = _Curve.w * rq * rq;
        c.rgb *= max(rq, br - _Threshold) / max(br, 0.0001);
        finalColor = vec4(c.rgb, 1.0);
    }
    else if (_Pass == 1)
    {
        vec2 o = _Offset.xy;
        vec4 s = c * 0.2270270;
        s += (texture(texture0, fragTexCoord + o * 1.3846) + texture(texture0, fragTexCoord - o * 1.3846)) * 0.3162162;
        s += (texture(texture0, fragTexCoord + o * 3.2308) + texture(texture0, fragTexCoord - o * 3.2308)) * 0.0702703;
        finalColor = s;
    }
    else
    {
        finalColor = vec4(c.rgb + texture(_BloomTex, fragTexCoord).rgb * _Intensity, c.a);
    }
}

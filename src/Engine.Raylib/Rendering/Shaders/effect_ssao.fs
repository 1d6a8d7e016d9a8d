#version 330

// Ambient occlusion from the camera's depth-and-normals image (normal in rgb, depth along the view in a):
// pass 0 writes the unoccluded amount (1 = open) from samples around each pixel, pass 1 blurs it along
// _BlurDir, pass 2 darkens the source by it (or shows it alone with _AOOnly).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _CameraDepthNormalsTexture;
uniform sampler2D _AOTex;
uniform vec4 _MainTex_TexelSize;
uniform float _Intensity;
uniform float _Radius;
uniform float _Bias;
uniform float _BlurSize;
uniform int _SampleCount;
uniform float _AOOnly;
uniform vec4 _BlurDir;
uniform int _Pass;
out vec4 finalColor;

void main()
{
    if (_Pass == 0)
    {
        vec4 dn = texture(_CameraDepthNormalsTexture, fragTexCoord);
        float depth = dn.a;
        if (depth >= 0.999) { finalColor = vec4(1.0); return; }
        vec3 n = dn.rgb * 2.0 - 1.0;
        int taps = clamp(_SampleCount, 1, 4) * 4;
        float occluded = 0.0;
        float reach = clamp(_Radius * 0.1, 0.002, 0.05);
        for (int i = 0; i < taps; i++)
        {
            float a = float(i) * 2.39996 + 0.5;
            float r = reach * (float(i) + 1.0) / float(taps);
            vec2 o = vec2(cos(a), sin(a)) * r;
            o *= sign(dot(vec3(o, 0.0), n) + 0.0001);   // lean towards the surface's facing side
            float sd = texture(_CameraDepthNormalsTexture, fragTexCoord + o).a;
            float diff = depth - sd;
            occluded += step(_Bias * 0.01, diff) * (1.0 - smoothstep(0.0, _Radius * 0.004, diff));
        }
        float open = 1.0 - occluded / float(taps);
        finalColor = vec4(open, open, open, 1.0);
    }
    else if (_Pass == 1)
    {
        vec2 o = _BlurDir.xy * _MainTex_TexelSize.xy * max(_BlurSize, 0.0);
        float s = texture(texture0, fragTexCoord).r * 0.4;
        s += (texture(texture0, fragTexCoord + o).r + texture(texture0, fragTexCoord - o).r) * 0.2;
        s += (texture(texture0, fragTexCoord + o * 2.0).r + texture(texture0, fragTexCoord - o * 2.0).r) * 0.1;
        finalColor = vec4(s, s, s, 1.0);
    }
    else
    {
        float ao = mix(1.0, texture(_AOTex, fragTexCoord).r, clamp(_Intensity, 0.0, 4.0) / 4.0 * 2.0);
        ao = clamp(ao, 0.0, 1.0);
        vec4 c = texture(texture0, fragTexCoord);
        finalColor = _AOOnly > 0.5 ? vec4(vec3(ao), 1.0) : vec4(c.rgb * ao, c.a);
    }
}

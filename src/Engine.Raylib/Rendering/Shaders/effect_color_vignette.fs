#version 330

// The colour adjustment and the round vignette in one pass (the same sums as the two passes one after the other,
// without the texture in between): brightness, contrast around mid grey, saturation, then the shade towards the
// corners.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _Brightness;
uniform float _Contrast;
uniform float _Saturation;
uniform float _Intensity;
uniform float _Smoothness;
uniform vec4 _VignetteColor;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 rgb = c.rgb + _Brightness;
    rgb = (rgb - 0.5) * _Contrast + 0.5;
    float luma = dot(rgb, vec3(0.299, 0.587, 0.114));
    rgb = clamp(mix(vec3(luma), rgb, _Saturation), 0.0, 1.0);

    vec2 d = fragTexCoord - 0.5;
    d.x *= _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
    float r = length(d) * 1.41421356;
    float inner = 1.0 - clamp(_Intensity, 0.0, 1.0);
    float shade = smoothstep(inner, inner + max(_Smoothness, 0.001), r) * clamp(_Intensity * 2.0, 0.0, 1.0);
    finalColor = vec4(mix(rgb, _VignetteColor.rgb, shade * _VignetteColor.a), c.a);
}

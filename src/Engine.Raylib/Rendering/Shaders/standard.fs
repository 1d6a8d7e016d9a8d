#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragTangent;
#ifdef SCROLLING
in vec2 fragBumpCoord;
#define BUMP_COORD fragBumpCoord
#else
#define BUMP_COORD fragTexCoord
#endif

uniform sampler2D texture0;
uniform sampler2D _BumpMap;
uniform float _HasBumpMap;
uniform vec4 _Color;
uniform vec4 _EmissionColor;
uniform float _UseVertexColor;
uniform float _AxeSharpness;
uniform vec4 _WearColor;

out vec4 finalColor;

//#include common

void main()
{
#ifdef FOGGED
    // Past the end of linear fog: the fog colour is all that shows.
    finalColor = vec4(_FogColor.rgb, _UseVertexColor > 0.5 ? _Color.a * fragColor.a : _Color.a);
    return;
#endif
    vec3 n = normalize(fragNormal);
#ifdef LIGHT
    // The light path: no texture, no bump map, no lamp in reach of the object, one-sided and with no wear
    // layer, so nothing to sample, no face seen from behind and no wear to blend in.
    vec4 albedo = _Color;
#else
    // The view is mirrored to turn the left-handed world into GL's frame, so authored front faces reach GL as
    // its back faces: flip the normal on what GL calls front (seen only on two-sided materials).
    if (gl_FrontFacing) n = -n;
    if (_HasBumpMap > 0.5)
    {
        vec3 t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
        vec3 b = cross(n, t) * fragTangent.w;
        vec3 m = texture(_BumpMap, BUMP_COORD).xyz * 2.0 - 1.0;
        n = normalize(t * m.x + b * m.y + n * m.z);
    }
    vec4 albedo = texture(texture0, fragTexCoord) * _Color;
#endif
    if (_UseVertexColor > 0.5) albedo *= fragColor;
#ifndef LIGHT
    albedo.rgb = mix(albedo.rgb, _WearColor.rgb, clamp(_AxeSharpness, 0.0, 1.0) * _WearColor.a);
#endif
    vec3 c = albedo.rgb * lightFor(n, fragPosition) + _EmissionColor.rgb;
    finalColor = vec4(applyFog(c, fragPosition), albedo.a);
}

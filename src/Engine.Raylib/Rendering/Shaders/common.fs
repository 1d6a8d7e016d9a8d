// Shared lighting and fog; included in front of each fragment shader's main.
uniform vec3 _CameraPos;
uniform vec3 _LightDir;        // direction the sun's light travels, world space, unit length
uniform vec3 _LightColor;      // colour × intensity; zero when there is no sun
// Ambient light by the normal: the equator colour, blended towards the sky colour straight up and towards the
// ground colour straight down; flat ambient light is the sky colour with no blend.
uniform vec3 _AmbientBase;     // equator colour (the sky colour when flat)
uniform vec3 _AmbientUp;       // sky - equator (zero when flat)
uniform vec3 _AmbientDown;     // ground - equator (zero when flat)
uniform vec4 _FogColor;
uniform vec4 _FogParams;       // x: mode (0 off, 1 linear, 2 exp, 3 exp²), y: density, z: start, w: end
uniform vec2 _FogLinear;       // linear fog as f = x * -distance + y: 1 / (end - start), end / (end - start); (0, 1) with fog off
uniform int _LampCount;
uniform vec4 _LampPos[4];      // xyz position, w range
uniform vec4 _LampColor[4];    // rgb colour × intensity
uniform vec4 _LampDir[4];      // xyz spot direction, w cos(half angle); w < -1 for point lamps

vec3 ambientFor(vec3 n)
{
    return _AmbientBase + _AmbientUp * max(n.y, 0.0) + _AmbientDown * max(-n.y, 0.0);
}

vec3 lightFor(vec3 n, vec3 p)
{
    vec3 l = ambientFor(n);
    l += _LightColor * max(dot(n, -_LightDir), 0.0);
#ifndef LIGHT
    for (int i = 0; i < 4; i++)
    {
        if (i >= _LampCount) break;
        vec3 d = _LampPos[i].xyz - p;
        float dist = length(d);
        float range = max(_LampPos[i].w, 0.0001);
        if (dist >= range) continue;
        vec3 dir = d / max(dist, 0.0001);
        float att = 1.0 - dist / range;
        att *= att;
        if (_LampDir[i].w >= -1.0)
        {
            float c = dot(-dir, _LampDir[i].xyz);
            att *= smoothstep(_LampDir[i].w, mix(_LampDir[i].w, 1.0, 0.2), c);
        }
        l += _LampColor[i].rgb * max(dot(n, dir), 0.0) * att;
    }
#endif
    return l;
}

vec3 applyFog(vec3 c, vec3 p)
{
#ifdef LINEAR_FOG
    // Fog off or linear (the renderer picks this variant only then): the other modes' sums are left out, and
    // with fog off the factor is 1 everywhere.
    float f = clamp(_FogLinear.y - _FogLinear.x * length(p - _CameraPos), 0.0, 1.0);
    return mix(_FogColor.rgb, c, f);
#else
    int mode = int(_FogParams.x + 0.5);
    if (mode == 0) return c;
    float d = length(p - _CameraPos);
    float f;
    if (mode == 1) f = clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
    else if (mode == 2) f = exp(-_FogParams.y * d);
    else { float e = _FogParams.y * d; f = exp(-e * e); }
    return mix(_FogColor.rgb, c, f);
#endif
}

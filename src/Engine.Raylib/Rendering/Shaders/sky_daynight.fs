#version 330

// The day/night sky behind the scene: day and night gradients from horizon to zenith, a warm band around the sun
// near the horizon, the sun disc, a moon opposite the sun and stars at night. The view ray comes from the camera's
// basis: fragTexCoord (0..1, v up) spans the view.
in vec2 fragTexCoord;
uniform vec3 _ViewForward;   // camera forward, world space
uniform vec3 _ViewRight;     // camera right × tan(half horizontal fov)
uniform vec3 _ViewUp;        // camera up × tan(half vertical fov)
uniform vec4 _SunDir;
uniform vec4 _SunColor;
uniform float _NightTexIntensity;
uniform float _TwilightStart;
uniform float _NightStart;
uniform vec4 _ZenithDayColor;
uniform vec4 _MidDayColor;
uniform vec4 _HorizonDayColor;
uniform vec4 _SunsetColor;
uniform vec4 _SunsetSecondaryColor;
uniform vec4 _ZenithNightColor;
uniform vec4 _MidNightColor;
uniform vec4 _HorizonNightColor;
out vec4 finalColor;

vec3 gradient(float y01, vec3 horizon, vec3 mid, vec3 zenith)
{
    vec3 lower = mix(horizon, mid, clamp(pow(clamp(2.0 * y01, 0.0, 1.0), 0.8), 0.0, 1.0));
    vec3 upper = mix(mid, zenith, clamp(pow(clamp(2.0 * (y01 - 0.5), 0.0, 1.0), 0.8), 0.0, 1.0));
    float s = smoothstep(0.0, 1.0, clamp(y01, 0.0, 1.0));
    return mix(lower, upper, clamp(0.65 * s + 0.35 * (1.0 - s), 0.0, 1.0));
}

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

void main()
{
    vec2 uv = fragTexCoord * 2.0 - 1.0;
    vec3 dir = normalize(_ViewForward + uv.x * _ViewRight + uv.y * _ViewUp);
    vec3 sun = normalize(_SunDir.xyz + vec3(0.0, 1e-5, 0.0));
    float sy = sun.y;
    float night = smoothstep(0.0, 1.0, clamp((_TwilightStart - sy) / max(_TwilightStart - _NightStart, 0.0001), 0.0, 1.0));
    float band = clamp(1.0 - 4.0 * abs(sy), 0.0, 1.0);
    float y01 = clamp(dir.y, 0.0, 1.0);

    vec3 day = gradient(y01, _HorizonDayColor.rgb, _MidDayColor.rgb, _ZenithDayColor.rgb);
    vec3 nightSky = gradient(y01, _HorizonNightColor.rgb, _MidNightColor.rgb, _ZenithNightColor.rgb);
    // The sunset glow: strongest low in the sky on the sun's side.
    float towards = clamp(dot(normalize(vec3(dir.x, 0.0, dir.z) + 1e-5), normalize(vec3(sun.x, 0.0, sun.z) + 1e-5)) * 0.5 + 0.5, 0.0, 1.0);
    vec3 glowColor = mix(_SunsetSecondaryColor.rgb, _SunsetColor.rgb, 1.0 - y01);
    float glow = band * pow(towards, 2.0) * (1.0 - smoothstep(0.0, 0.45, y01));
    vec3 c = mix(day, glowColor, glow * 0.85);
    c = mix(c, nightSky, night);

    // Sun disc and halo.
    float cosSun = dot(dir, sun);
    vec3 sunLight = _SunColor.rgb;
    c += sunLight * (smoothstep(0.9990, 0.9995, cosSun) * 2.0 + pow(max(cosSun, 0.0), 64.0) * 0.35) * (1.0 - night * 0.9);

    // Moon opposite the sun, and stars, at night.
    float cosMoon = dot(dir, -sun);
    c += vec3(0.75, 0.8, 0.9) * smoothstep(0.9993, 0.9996, cosMoon) * night;
    vec3 cell = floor(dir * 220.0);
    float star = step(0.9965, hash(cell)) * smoothstep(0.0, 0.15, dir.y);
    c += vec3(star) * night * _NightTexIntensity * 0.9;

    // Below the horizon: the horizon colour, so the far ground meets it under the fog.
    if (dir.y < 0.0)
    {
        vec3 h = mix(mix(_HorizonDayColor.rgb, glowColor, glow * 0.85), _HorizonNightColor.rgb, night);
        c = h;
    }
    finalColor = vec4(c, 1.0);
}

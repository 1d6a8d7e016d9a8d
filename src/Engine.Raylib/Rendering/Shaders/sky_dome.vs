#version 330

// The day/night sky's dome: the colour is worked out per vertex (day and night gradients from horizon to zenith
// and the warm glow around a low sun) and blended across the triangles; the sun, the moon and the stars are drawn
// over it on meshes of their own. The dome lies on the far plane, behind everything the scene drew.
in vec3 vertexPosition;      // a view direction, world space
uniform mat4 mvp;            // camera rotation × projection
uniform vec4 _SunDir;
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
out vec4 fragColor;

vec3 gradient(float y01, vec3 horizon, vec3 mid, vec3 zenith)
{
    vec3 lower = mix(horizon, mid, clamp(pow(clamp(2.0 * y01, 0.0, 1.0), 0.8), 0.0, 1.0));
    vec3 upper = mix(mid, zenith, clamp(pow(clamp(2.0 * (y01 - 0.5), 0.0, 1.0), 0.8), 0.0, 1.0));
    float s = smoothstep(0.0, 1.0, clamp(y01, 0.0, 1.0));
    return mix(lower, upper, clamp(0.65 * s + 0.35 * (1.0 - s), 0.0, 1.0));
}

void main()
{
    vec3 dir = vertexPosition;
    vec3 sun = normalize(_SunDir.xyz + vec3(0.0, 1e-5, 0.0));
    float sy = sun.y;
    float night = smoothstep(0.0, 1.0, clamp((_TwilightStart - sy) / max(_TwilightStart - _NightStart, 0.0001), 0.0, 1.0));
    // The glow round a low sun; after sunset it lingers on the horizon through the dusk (the sun some 25 degrees
    // under it still warms the sky's foot there).
    float band = clamp(1.0 - (sy < 0.0 ? 2.2 : 4.0) * abs(sy), 0.0, 1.0);
    float y01 = clamp(dir.y, 0.0, 1.0);

    vec3 day = gradient(y01, _HorizonDayColor.rgb, _MidDayColor.rgb, _ZenithDayColor.rgb);
    vec3 nightSky = gradient(y01, _HorizonNightColor.rgb, _MidNightColor.rgb, _ZenithNightColor.rgb);
    // The sunset glow: strongest low in the sky on the sun's side.
    float towards = clamp(dot(normalize(vec3(dir.x, 0.0, dir.z) + 1e-5), normalize(vec3(sun.x, 0.0, sun.z) + 1e-5)) * 0.5 + 0.5, 0.0, 1.0);
    vec3 glowColor = mix(_SunsetSecondaryColor.rgb, _SunsetColor.rgb, 1.0 - y01);
    float glow = band * pow(towards, 2.0) * (1.0 - smoothstep(0.0, 0.45, y01));
    vec3 c = mix(day, glowColor, glow * 0.85);
    c = mix(c, nightSky, night);

    // Below the horizon: the horizon colour, so the far ground meets it under the fog.
    if (dir.y < 0.0)
    {
        c = mix(mix(_HorizonDayColor.rgb, glowColor, glow * 0.85), _HorizonNightColor.rgb, night);
    }

    fragColor = vec4(c, 1.0);
    gl_Position = (mvp * vec4(dir, 1.0)).xyww;
}

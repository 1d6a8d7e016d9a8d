#version 330

// The sun disc with its halo, and the moon at night, added over the sky's dome; nothing below the horizon.
in vec3 fragDirection;
uniform vec4 _SunDir;
uniform vec4 _SunColor;
uniform float _TwilightStart;
uniform float _NightStart;
out vec4 finalColor;

void main()
{
    vec3 dir = normalize(fragDirection);
    vec3 sun = normalize(_SunDir.xyz + vec3(0.0, 1e-5, 0.0));
    float night = smoothstep(0.0, 1.0, clamp((_TwilightStart - sun.y) / max(_TwilightStart - _NightStart, 0.0001), 0.0, 1.0));
    float cosSun = dot(dir, sun);
    vec3 c = _SunColor.rgb * (smoothstep(0.9990, 0.9995, cosSun) * 2.0 + pow(max(cosSun, 0.0), 64.0) * 0.35) * (1.0 - night * 0.9);
    float cosMoon = dot(dir, -sun);
    c += vec3(0.75, 0.8, 0.9) * smoothstep(0.9993, 0.9996, cosMoon) * night;
    finalColor = vec4(dir.y < 0.0 ? vec3(0.0) : c, 1.0);
}

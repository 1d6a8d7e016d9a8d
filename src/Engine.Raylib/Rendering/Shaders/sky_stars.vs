#version 330

// The night sky's stars: small quads on the far plane, added over the dome, brighter as the night deepens.
in vec3 vertexPosition;      // a corner's view direction, world space
in vec4 vertexColor;         // r: the star's fade towards the horizon
uniform mat4 mvp;
uniform vec4 _SunDir;
uniform float _NightTexIntensity;
uniform float _TwilightStart;
uniform float _NightStart;
out vec4 fragColor;

void main()
{
    vec3 sun = normalize(_SunDir.xyz + vec3(0.0, 1e-5, 0.0));
    float night = smoothstep(0.0, 1.0, clamp((_TwilightStart - sun.y) / max(_TwilightStart - _NightStart, 0.0001), 0.0, 1.0));
    // The stars come out once the dusk has given way to the night: none in the blue of the early evening.
    float stars = smoothstep(0.25, 1.0, night);
    fragColor = vec4(vec3(vertexColor.r * stars * _NightTexIntensity), 1.0);
    gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
}

#version 330

// The sun's and the moon's quads, turned towards them: x and y run across the quad, z is +1 for the sun and -1
// for the moon. The direction is passed on unnormalised; it is linear across the quad, so it arrives exact.
in vec3 vertexPosition;
uniform mat4 mvp;
uniform vec4 _SunDir;
uniform float _SunQuad;      // tan of half the sun quad's angle
uniform float _MoonQuad;     // tan of half the moon quad's angle
out vec3 fragDirection;

void main()
{
    vec3 sun = normalize(_SunDir.xyz + vec3(0.0, 1e-5, 0.0));
    vec3 c = sun * vertexPosition.z;
    vec3 a = normalize(abs(c.y) < 0.99 ? cross(c, vec3(0.0, 1.0, 0.0)) : cross(c, vec3(1.0, 0.0, 0.0)));
    vec3 b = cross(c, a);
    float r = vertexPosition.z > 0.0 ? _SunQuad : _MoonQuad;
    vec3 d = c + (vertexPosition.x * a + vertexPosition.y * b) * r;
    fragDirection = d;
    gl_Position = (mvp * vec4(d, 1.0)).xyww;
}

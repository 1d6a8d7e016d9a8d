#version 330

// First half of the distance search: per channel of the mask, the distance in pixels along the row to the
// nearest marked pixel within _Radius, stored divided by (_Radius + 1); 1 means none.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform int _Radius;
out vec4 finalColor;

void main()
{
    float none = float(_Radius + 1);
    vec3 best = vec3(none);
    for (int dx = -_Radius; dx <= _Radius; dx++)
    {
        vec3 m = texture(texture0, fragTexCoord + vec2(float(dx) * _MainTex_TexelSize.x, 0.0)).rgb;
        vec3 d = mix(vec3(none), vec3(abs(float(dx))), step(0.5, m));
        best = min(best, d);
    }
    finalColor = vec4(best / none, 1.0);
}

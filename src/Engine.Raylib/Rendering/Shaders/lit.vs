#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexTangent;

#ifdef INSTANCED
// Many copies of one mesh in one draw: each copy's model matrix comes with the copy, the view and projection once.
in mat4 instanceTransform;
uniform mat4 viewProjection;
#else
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
uniform vec4 _MainTex_ST;
#ifdef SCROLLING
// A conveyor belt: both textures move by _ScrollSpeed per second while scrolling is on.
uniform vec4 _BumpMap_ST;
uniform vec4 _ScrollSpeed;
uniform float _ScrollEnabled;
uniform vec4 _Time;
out vec2 fragBumpCoord;
#endif

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
out vec4 fragTangent;

void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    // The inverse transpose up to a factor (the normal is normalised): the cofactor matrix, signed by the
    // determinant so a mirrored copy keeps its normals outward. Three cross products in place of an inverse.
    mat3 m = mat3(model);
    vec3 c0 = cross(m[1], m[2]);
    mat3 normalMatrix = mat3(c0, cross(m[2], m[0]), cross(m[0], m[1])) * sign(dot(m[0], c0));
    vec4 world = model * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragNormal = normalize(normalMatrix * vertexNormal);
    gl_Position = viewProjection * world;
#else
    mat4 model = matModel;
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
#ifdef SCROLLING
    vec2 scroll = _ScrollEnabled > 0.5 ? _ScrollSpeed.xy * _Time.y : vec2(0.0);
    fragTexCoord += scroll;
    fragBumpCoord = vertexTexCoord * _BumpMap_ST.xy + _BumpMap_ST.zw + scroll;
#endif
    fragColor = vertexColor;
#ifdef LIGHT
    fragTangent = vec4(0.0);
#else
    fragTangent = vec4(normalize(vec3(model * vec4(vertexTangent.xyz, 0.0))), vertexTangent.w);
#endif
}

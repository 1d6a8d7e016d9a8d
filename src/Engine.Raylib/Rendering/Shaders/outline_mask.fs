#version 330

// Marks an outlined object's pixels: r where it is in view, g where the scene hides it, b everywhere it covers.
uniform sampler2D _SceneDepth;
uniform vec2 _ViewSize;
out vec4 finalColor;

void main()
{
    float scene = texture(_SceneDepth, gl_FragCoord.xy / _ViewSize).r;
    float hidden = gl_FragCoord.z > scene + 0.00002 ? 1.0 : 0.0;
    finalColor = vec4(1.0 - hidden, hidden, 1.0, 1.0);
}

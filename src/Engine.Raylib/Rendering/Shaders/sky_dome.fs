#version 330

// The sky's dome and stars: the colour worked out per vertex.
in vec4 fragColor;
out vec4 finalColor;

void main()
{
    finalColor = vec4(fragColor.rgb, 1.0);
}

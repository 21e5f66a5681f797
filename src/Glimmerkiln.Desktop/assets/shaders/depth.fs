#version 330

// Only the depth buffer is written while the key light's shadow map is drawn.
out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0);
}

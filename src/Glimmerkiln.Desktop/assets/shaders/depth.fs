#version 330

// Only the depth buffer is written while the key light's shadow map is drawn: the map has no colour to write.
void main()
{
}

#version 330

in vec2 fragTexCoord;

uniform sampler2D _MainTexture;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    finalColor = texture(_MainTexture, fragTexCoord) * _Color;
}

#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform vec4 _MainTextureTint;
uniform float _Alpha;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toLight = -normalize(lightDirection);
    vec3 toEye = normalize(viewPosition - fragPosition);
    float diffuse = max(dot(n, toLight), 0.0) * 0.7 + 0.3;
    float rim = pow(1.0 - max(dot(n, toEye), 0.0), 2.0);
    vec3 rgb = _MainTextureTint.rgb * (ambientColor + lightColor * diffuse) + vec3(rim * 0.15);
    finalColor = vec4(rgb, clamp(_Alpha, 0.0, 1.0));
}

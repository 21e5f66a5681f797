#version 330

in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _MainColor;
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
    float diffuse = max(dot(n, toLight), 0.0);
    float specular = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 40.0) * 0.45;
    // A drop is molten colour: always opaque, whatever alpha the material colour carries.
    vec3 rgb = _MainColor.rgb * (ambientColor + lightColor * diffuse) + lightColor * specular;
    finalColor = vec4(rgb, 1.0);
}

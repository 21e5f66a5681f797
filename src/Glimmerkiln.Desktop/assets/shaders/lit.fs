#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform vec4 _Color;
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
    // A soft highlight so boxes and tools read as solid without looking polished.
    float specular = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 24.0) * 0.18;
    vec3 rgb = _Color.rgb * (ambientColor + lightColor * diffuse) + lightColor * specular;
    finalColor = vec4(rgb, _Color.a);
}

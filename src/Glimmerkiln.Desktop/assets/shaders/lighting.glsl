// What every lit fragment shader shares: the mesh's varyings, the scene's one light and the eye.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;

out vec4 finalColor;

vec3 ToLight() { return -normalize(lightDirection); }

vec3 ToEye() { return normalize(viewPosition - fragPosition); }

// Lambert light, never darker than the given floor.
float Diffuse(vec3 n, float floorLight) { return max(dot(n, ToLight()), 0.0) * (1.0 - floorLight) + floorLight; }

// A Blinn highlight of the given tightness and strength.
float Specular(vec3 n, float tightness, float strength)
{
    return pow(max(dot(n, normalize(ToLight() + ToEye())), 0.0), tightness) * strength;
}

// How much the surface turns away from the eye: 0 facing it, 1 at the silhouette.
float Rim(vec3 n, float sharpness) { return pow(1.0 - max(dot(n, ToEye()), 0.0), sharpness); }

vec3 Lit(vec3 albedo, float diffuse) { return albedo * (ambientColor + lightColor * diffuse); }

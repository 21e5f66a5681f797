#version 330
#include "lighting.glsl"

uniform vec4 _MainColor;

void main()
{
    vec3 n = normalize(fragNormal);
    // A drop is molten colour: always opaque, whatever alpha the material colour carries.
    vec3 rgb = Lit(_MainColor.rgb, Diffuse(n, 0.0)) + lightColor * Specular(n, 40.0, 0.45);
    finalColor = vec4(rgb, 1.0);
}

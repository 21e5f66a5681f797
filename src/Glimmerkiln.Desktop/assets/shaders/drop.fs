#version 330
#include "lighting.glsl"

uniform vec4 _MainColor;

void main()
{
    vec3 n = normalize(fragNormal);
    // A drop is molten colour: always opaque, whatever alpha the material colour carries, and it glows a little.
    vec3 rgb = Lit(_MainColor.rgb, n, 0.0, KeyLightReaches(n)) + _MainColor.rgb * 0.35 + lightColor * Specular(n, 40, 0.45);
    finalColor = vec4(rgb, 1.0);
}

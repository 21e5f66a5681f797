#version 330
#include "lighting.glsl"

uniform vec4 _Color;

void main()
{
    vec3 n = normalize(fragNormal);
    // A soft highlight so boxes and tools read as solid without looking polished.
    vec3 rgb = Lit(_Color.rgb, Diffuse(n, 0.0)) + lightColor * Specular(n, 24.0, 0.18);
    finalColor = vec4(rgb, _Color.a);
}

#version 330
#include "lighting.glsl"

uniform vec4 _MainTextureTint;
uniform float _Alpha = 1.0;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 rgb = _MainTextureTint.rgb * (ambientColor + lightColor * Diffuse(n, 0.3)) + vec3(Rim(n, 2) * 0.15);
    finalColor = vec4(rgb, clamp(_Alpha, 0.0, 1.0));
}

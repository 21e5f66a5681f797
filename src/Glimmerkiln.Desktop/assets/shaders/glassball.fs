#version 330
#include "lighting.glsl"

uniform sampler2D texture0;
uniform float _Heat;

void main()
{
    int rows = textureSize(texture0, 0).y;
    vec4 ring = texelFetch(texture0, ivec2(0, clamp(int(floor(fragTexCoord.y * float(rows))), 0, rows - 1)), 0);
    // Painted rings carry alpha 0, so only black marks a ring that no drop reached.
    bool painted = max(ring.r, max(ring.g, ring.b)) > 0.5 / 255.0;
    vec3 base = painted ? ring.rgb : vec3(0.80, 0.88, 1.0);
    float alpha = painted ? 0.93 : 0.30;

    vec3 n = normalize(fragNormal);
    // Glass is seen from both sides.
    if (dot(n, ToEye()) < 0.0) n = -n;
    float specular = Specular(n, 60.0, 0.8);
    float rim = Rim(n, 3.0);

    vec3 rgb = Lit(base, Diffuse(n, 0.2)) + lightColor * specular + vec3(0.85, 0.92, 1.0) * rim * 0.35;
    alpha = clamp(alpha + rim * 0.45 + specular, 0.0, 1.0);

    vec3 glow = vec3(1.0, 0.42, 0.06);
    float heat = clamp(_Heat, 0.0, 1.0);
    rgb = mix(rgb, glow * (0.75 + 0.45 * (1.0 - rim)), heat * 0.45) + glow * heat * 0.2;
    alpha = mix(alpha, 1.0, heat * 0.8);

    finalColor = vec4(rgb, alpha);
}

#version 330
#include "lighting.glsl"

// Unpainted rings are clear (black, alpha 0), so a ball with no colour map yet is clear glass.
uniform sampler2D _MainTexture; // unset: clear
uniform float _Heat;

void main()
{
    int rows = textureSize(_MainTexture, 0).y;
    vec4 ring = texelFetch(_MainTexture, ivec2(0, clamp(int(floor(fragTexCoord.y * float(rows))), 0, rows - 1)), 0);
    // Painted rings carry alpha 0, so only black marks a ring that no drop reached.
    bool painted = max(ring.r, max(ring.g, ring.b)) > 0.5 / 255.0;
    vec3 base = painted ? ring.rgb : vec3(0.80, 0.88, 1.0);

    vec3 n = normalize(fragNormal);
    // Glass is seen from both sides.
    if (dot(n, ToEye()) < 0.0) n = -n;
    vec3 eye = ToEye();

    // Coloured glass lets light through its colour; the room shows in it, tinted, more strongly at the rim.
    float fresnel = Fresnel(n, 0.06);
    vec3 reflected = Room(reflect(-eye, n));
    float reaches = KeyLightReaches(n);
    vec3 body = Lit(base, n, 0.35, reaches) * (painted ? 0.85 : 0.55);
    // Through coloured glass the room keeps only its brightness, so a ring keeps its own hue.
    vec3 tintedRoom = painted ? base * dot(reflected, vec3(0.3, 0.59, 0.11)) * 1.6 : reflected;
    float specular = Specular(n, 90, 0.7) * reaches;
    float rim = Rim(n, 3);

    vec3 rgb = mix(body, tintedRoom, clamp(fresnel + 0.15, 0.0, 1.0)) + lightColor * specular + vec3(0.9, 0.95, 1.0) * rim * 0.25;
    float alpha = painted ? 0.9 : 0.28;
    alpha = clamp(alpha + fresnel * 0.6 + specular, 0.0, 1.0);

    // Hot glass glows from within, brightest where it faces the eye, and hides its reflections.
    vec3 glow = vec3(1.0, 0.42, 0.06);
    float heat = clamp(_Heat, 0.0, 1.0);
    vec3 hot = glow * (0.85 + 0.5 * (1.0 - rim)) + vec3(1.0, 0.8, 0.4) * (1.0 - rim) * heat * 0.35;
    rgb = mix(rgb, hot, heat * 0.6) + glow * heat * 0.15;
    alpha = mix(alpha, 1.0, heat * 0.8);

    finalColor = vec4(rgb, alpha);
}

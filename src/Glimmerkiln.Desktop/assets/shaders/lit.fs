#version 330
#include "lighting.glsl"

uniform vec4 _Color;
uniform sampler2D _MainTexture;
// World units for one repeat of the surface texture; 0 for a plain colour.
uniform float _TextureScale;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 albedo = _Color.rgb;
    if (_TextureScale > 0.0)
    {
        // Mapped from the world along the face's main axis, so a stretched box keeps square bricks and planks.
        vec3 a = abs(n);
        vec2 uv = a.y > max(a.x, a.z) ? fragPosition.xz : (a.x > a.z ? fragPosition.zy : fragPosition.xy);
        albedo *= texture(_MainTexture, uv / _TextureScale).rgb;
    }
    // A soft highlight so boxes and tools read as solid without looking polished.
    float reaches = KeyLightReaches(n);
    vec3 rgb = Lit(albedo, n, 0.0, reaches) + lightColor * Specular(n, 24, 0.18) * reaches;
    finalColor = vec4(rgb, _Color.a);
}

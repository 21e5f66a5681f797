// What every lit fragment shader shares: the mesh's varyings, the key light with its shadow map, the furnace's
// warm point light, a cool ambient term and the eye.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
// Where the fragment lies in the key light's shadow map (x, y) and its depth from the light (z), from the
// vertex stage.
in vec3 fragShadowCoord;

// Of unit length.
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;

// The key light's depth as seen from the light.
uniform sampler2D texture2;
uniform float shadowTexel;
uniform float shadowsOn;

// The furnace's colour already carries its flicker for this frame.
uniform vec3 pointLightPosition;
uniform vec3 pointLightColor;
uniform float pointLightRange;

out vec4 finalColor;

vec3 ToLight() { return -lightDirection; }

vec3 ToEye() { return normalize(viewPosition - fragPosition); }

// Lambert light, never darker than the given floor.
float Diffuse(vec3 n, float floorLight) { return max(dot(n, ToLight()), 0.0) * (1.0 - floorLight) + floorLight; }

// x to a whole power below 128 by squaring, where e is a constant: the loop unrolls and the tests fold away,
// leaving a few products in place of pow's logarithm and exponential, which a software renderer works out
// as long polynomials for every pixel.
float PowWhole(float x, int e)
{
    float r = 1.0;
    for (int i = 0; i < 7; i++)
    {
        if ((e & (1 << i)) != 0) r *= x;
        x *= x;
    }
    return r;
}

// A Blinn highlight of the given tightness and strength.
float Specular(vec3 n, int tightness, float strength)
{
    return PowWhole(max(dot(n, normalize(ToLight() + ToEye())), 0.0), tightness) * strength;
}

// How much the surface turns away from the eye: 0 facing it, 1 at the silhouette.
float Rim(vec3 n, int sharpness) { return PowWhole(1.0 - max(dot(n, ToEye()), 0.0), sharpness); }

// 1 where the key light reaches, 0 in full shadow; five taps soften the edge.
float KeyLightReaches(vec3 n)
{
    if (shadowsOn < 0.5) return 1.0;
    vec3 p = fragShadowCoord;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = 0.0015;
    float lit = 0.0;
    vec2 o = vec2(shadowTexel * 1.2);
    lit += step(p.z - bias, texture(texture2, p.xy).r);
    lit += step(p.z - bias, texture(texture2, p.xy + vec2(o.x, o.y)).r);
    lit += step(p.z - bias, texture(texture2, p.xy + vec2(-o.x, o.y)).r);
    lit += step(p.z - bias, texture(texture2, p.xy + vec2(o.x, -o.y)).r);
    lit += step(p.z - bias, texture(texture2, p.xy + vec2(-o.x, -o.y)).r);
    return lit / 5.0;
}

// The furnace's glow on what is near it.
vec3 PointLight(vec3 n)
{
    vec3 d = pointLightPosition - fragPosition;
    float dist = length(d);
    float fade = clamp(1.0 - dist / max(pointLightRange, 0.001), 0.0, 1.0);
    float facing = max(dot(n, d / max(dist, 0.0001)), 0.0) * 0.8 + 0.2;
    return pointLightColor * (fade * fade * facing);
}

// The whole light on a surface of this colour: ambient, the key light where it reaches (KeyLightReaches, looked
// up once per fragment by the caller, who needs it for the highlight too), the furnace.
vec3 Lit(vec3 albedo, vec3 n, float floorLight, float keyReaches)
{
    float key = Diffuse(n, floorLight) * mix(0.25, 1.0, keyReaches);
    return albedo * (ambientColor + lightColor * key + PointLight(n));
}

// A small workshop seen in a reflection: a warm floor, darker brick walls, the furnace's glow on one side and
// a bright window high up, so curved glass catches the room as it turns.
vec3 Room(vec3 dir)
{
    vec3 floorColor = vec3(0.32, 0.24, 0.18);
    vec3 wall = vec3(0.30, 0.20, 0.16);
    vec3 ceiling = vec3(0.12, 0.11, 0.12);
    vec3 c = dir.y < 0.0 ? mix(wall, floorColor, smoothstep(0.0, -0.4, dir.y)) : mix(wall, ceiling, smoothstep(0.1, 0.8, dir.y));
    float window = smoothstep(0.86, 0.97, dot(dir, normalize(vec3(-0.5, 0.55, -0.65))));
    c += vec3(1.0, 0.97, 0.9) * window * 1.6;
    float furnace = smoothstep(0.55, 0.95, dot(dir, normalize(vec3(0.6, 0.05, 0.8))));
    c += vec3(1.0, 0.45, 0.12) * furnace * 0.9;
    return c;
}

// Glass reflects more at grazing angles (Schlick's approximation).
float Fresnel(vec3 n, float f0) { return f0 + (1.0 - f0) * PowWhole(1.0 - max(dot(n, ToEye()), 0.0), 5); }

#version 330

// The ball is a UV sphere of diameter 1 with its poles on local z; v runs from the -z pole to the +z pole, so
// each row of the one-pixel-wide maps is a ring around local z.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;

uniform sampler2D _ShapeMap;
uniform float _Warpedness;
uniform float _WarpScroll;
uniform float _Squish;
uniform float _HeightOffset;
uniform float _ZStretch;
uniform float time;
// The matrix from a world point to the key light's clip space, and one texel of its shadow map.
uniform mat4 lightSpace;
uniform float shadowTexel;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragShadowCoord;

const float PI = 3.14159265;

float hash(vec3 p)
{
    p = fract(p * vec3(0.1031, 0.1030, 0.0973));
    p += dot(p, p.yxz + 33.33);
    return fract((p.x + p.y) * p.z);
}

float valueNoise(vec3 p)
{
    vec3 i = floor(p);
    vec3 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                   mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                   mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

// Thickness of the ring at v: the shape map's red, blended between neighbouring rows.
float thickness(float v)
{
    int rows = textureSize(_ShapeMap, 0).y;
    float y = clamp(v, 0.0, 1.0) * float(rows) - 0.5;
    float below = floor(y);
    int a = clamp(int(below), 0, rows - 1);
    int b = clamp(int(below) + 1, 0, rows - 1);
    return mix(texelFetch(_ShapeMap, ivec2(0, a), 0).r, texelFetch(_ShapeMap, ivec2(0, b), 0).r, y - below);
}

vec3 shapedLocal(float v, float phi)
{
    float theta = PI * clamp(v, 0.0, 1.0);
    vec2 around = vec2(cos(phi), sin(phi));
    float radial = sin(theta) * 0.5 * thickness(v);
    float z = -cos(theta) * 0.5;
    // Molten glass wobbles: a slow noise swells and dents the rings.
    // The scroll is drawn from millions; folded, the noise keeps the GPU's float precision.
    vec3 q = vec3(around * 1.6, z * 3.2) + vec3(mod(_WarpScroll, 256.0), time * 0.35, time * 0.2);
    radial *= 1.0 + _Warpedness * 0.45 * (valueNoise(q) - 0.5);
    return vec3(around * radial, z * (1.0 + _ZStretch));
}

vec3 shapedWorld(float v, float phi)
{
    vec3 world = vec3(matModel * vec4(shapedLocal(v, phi), 1.0));
    vec3 centre = vec3(matModel * vec4(0.0, 0.0, 0.0, 1.0));
    float size = length(vec3(matModel[0]));
    // A fresh gather sags flat and sits a little lower on the shovel until it is worked.
    world.y = centre.y + (world.y - centre.y) * (1.0 - 0.5 * _Squish) - _HeightOffset * size * 0.5;
    return world;
}

void main()
{
    float v = vertexTexCoord.y;
    float phi = 2.0 * PI * vertexTexCoord.x;
    vec3 world = shapedWorld(v, phi);

    float dv = 0.004;
    float dphi = 0.01;
    float vs = clamp(v, 0.02, 0.98);
    vec3 alongV = shapedWorld(vs + dv, phi) - shapedWorld(vs - dv, phi);
    vec3 aroundZ = shapedWorld(vs, phi + dphi) - shapedWorld(vs, phi - dphi);
    vec3 n = cross(aroundZ, alongV);
    fragNormal = dot(n, n) > 1e-20 ? normalize(n) : normalize(vec3(matModel * vec4(vertexNormal, 0.0)));

    fragPosition = world;
    // As for a plain mesh (mesh.vs): the light's projection is orthographic, so this is exact across a face.
    fragShadowCoord = (lightSpace * vec4(world + fragNormal * (shadowTexel * 60.0), 1.0)).xyz * 0.5 + 0.5;
    fragTexCoord = vertexTexCoord;
    gl_Position = matProjection * matView * vec4(world, 1.0);
}

#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
// The matrix from a world point to the key light's clip space, and one texel of its shadow map.
uniform mat4 lightSpace;
uniform float shadowTexel;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragShadowCoord;

// Where a world point lies in the shadow map, and its depth from the light. The light's projection is
// orthographic, so the point is linear in the world position and is interpolated exactly across a face.
// Pushing the point off the surface along its normal keeps a surface from shadowing itself.
vec3 ShadowCoord(vec3 world, vec3 n)
{
    return (lightSpace * vec4(world + n * (shadowTexel * 60.0), 1.0)).xyz * 0.5 + 0.5;
}

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragShadowCoord = ShadowCoord(fragPosition, fragNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

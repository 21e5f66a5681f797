#version 330

// A light fast approximate anti-aliasing pass: where the luma of the four diagonal neighbours says an edge
// runs through the pixel, blend along the edge. Also scales the scene's picture up to the window. The
// neighbours are read unfiltered: every pixel looks at them, and on a software renderer a plain fetch costs
// far less than a filtered look-up; only the blend along an edge needs filtering.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 texelSize;

out vec4 finalColor;

float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

// The luma of the picture's pixel one step off the one under uv, kept inside the picture.
float Neighbour(vec2 uv, ivec2 step)
{
    ivec2 at = clamp(ivec2(uv / texelSize) + step, ivec2(0), textureSize(texture0, 0) - 1);
    return Luma(texelFetch(texture0, at, 0).rgb);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec3 m = texture(texture0, uv).rgb;
    float lm = Luma(m);
    float nw = Neighbour(uv, ivec2(-1, 1));
    float ne = Neighbour(uv, ivec2(1, 1));
    float sw = Neighbour(uv, ivec2(-1, -1));
    float se = Neighbour(uv, ivec2(1, -1));
    float lo = min(lm, min(min(nw, ne), min(sw, se)));
    float hi = max(lm, max(max(nw, ne), max(sw, se)));
    if (hi - lo < max(0.04, hi * 0.125))
    {
        finalColor = vec4(m, 1.0);
        return;
    }
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texelSize;
    vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lb = Luma(b);
    finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
}

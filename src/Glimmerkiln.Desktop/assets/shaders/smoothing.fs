#version 330

// Smooths the 3D view's edges while it copies the view to the window: where the picture's luma steps across
// a pixel, the pixel is blended with its two neighbours along the edge, so a stair of pixels on the outline of
// the ball or a tool becomes a ramp. Every look-up is a plain fetch of one texel: on a software renderer a
// filtered look-up costs several fetches, and the filtered taps along the edge that a fuller pass takes cost
// a seventh of a round's processor time. Drawn with SCALED defined when the view is smaller than the window:
// then the pixel itself is looked up filtered, which scales the view up.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 texelSize;

out vec4 finalColor;

float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

vec3 At(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), textureSize(texture0, 0) - 1), 0).rgb; }

void main()
{
    ivec2 at = ivec2(fragTexCoord / texelSize);
#ifdef SCALED
    vec3 m = texture(texture0, fragTexCoord).rgb;
#else
    vec3 m = At(at);
#endif
    vec3 n = At(at + ivec2(0, 1)), s = At(at + ivec2(0, -1)), e = At(at + ivec2(1, 0)), w = At(at + ivec2(-1, 0));
    float lm = Luma(m), ln = Luma(n), ls = Luma(s), le = Luma(e), lw = Luma(w);
    float lo = min(lm, min(min(ln, ls), min(le, lw)));
    float hi = max(lm, max(max(ln, ls), max(le, lw)));
    // The edge runs across the pair of neighbours whose lumas differ most; the other pair lies along it.
    vec3 along = abs(le - lw) > abs(ln - ls) ? n + s : e + w;
    // Faint steps (the grain of a painted surface) are left alone; a clear edge takes the full blend.
    float edge = clamp((hi - lo) * 4.0 - 0.16, 0.0, 1.0);
    finalColor = vec4(mix(m, (m * 2.0 + along) * 0.25, edge), 1.0);
}

#version 330

// A shadowed label's dark rim in one pass: the glyph's coverage a rim's width off in eight directions, laid
// over one another as eight copies of the glyph drawn that far off in the rim's colour would be. The glyphs
// stand far apart in this atlas, so the looks off the glyph find only its own empty border.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
// The rim's width in the atlas' texture coordinates, across and down.
uniform vec2 rimStep;

out vec4 finalColor;

float Clear(vec2 off) { return 1.0 - fragColor.a * texture(texture0, fragTexCoord + off).a; }

void main()
{
    vec2 d = rimStep * 0.71;
    float clear = Clear(vec2(rimStep.x, 0.0)) * Clear(vec2(-rimStep.x, 0.0))
        * Clear(vec2(0.0, rimStep.y)) * Clear(vec2(0.0, -rimStep.y))
        * Clear(d) * Clear(-d) * Clear(vec2(d.x, -d.y)) * Clear(vec2(-d.x, d.y));
    finalColor = vec4(fragColor.rgb, 1.0 - clear);
}

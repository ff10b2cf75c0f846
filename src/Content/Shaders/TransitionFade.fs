#version 330

// Every fragment is at the nearest depth (below), so the window's renderer may leave the depth test out.
#pragma nearest_depth

// The captured screen mixed into the material colour as "_Progress" goes from 0 to 1. The overlay draws
// over everything, so it writes the nearest depth whatever the scene left in the depth buffer. The capture
// lies pixel for pixel on the screen, so each pixel reads its own texel: filtering would change nothing
// but costs a software renderer four reads a pixel; once the colour covers it the capture is not read at all.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Progress;

out vec4 finalColor;

void main()
{
    float progress = clamp(_Progress, 0.0, 1.0);
    if (progress < 1.0)
    {
        ivec2 size = textureSize(texture0, 0);
        ivec2 texel = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(0), size - ivec2(1));
        finalColor = mix(texelFetch(texture0, texel, 0), colDiffuse, progress);
    }
    else
    {
        finalColor = colDiffuse;
    }

    gl_FragDepth = 0.0;
}

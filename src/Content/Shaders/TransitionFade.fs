#version 330

// The captured screen mixed into the material colour as "_Progress" goes from 0 to 1. The overlay draws
// over everything, so it writes the nearest depth whatever the scene left in the depth buffer.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Progress;

out vec4 finalColor;

void main()
{
    vec4 screen = texture(texture0, fragTexCoord);
    finalColor = mix(screen, colDiffuse, clamp(_Progress, 0.0, 1.0));
    gl_FragDepth = 0.0;
}

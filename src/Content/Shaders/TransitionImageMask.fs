#version 330

// Every fragment is at the nearest depth (below), so the window's renderer may leave the depth test out.
#pragma nearest_depth

// Covers with the material colour wherever the mask's value is at most "_Progress": at 0 only the mask's
// darkest texels are covered, at 1 all of the screen.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform sampler2D _MaskTex;
uniform vec4 colDiffuse;
uniform float _Progress;

out vec4 finalColor;

void main()
{
    float mask = texture(_MaskTex, fragTexCoord).r;
    finalColor = mask <= _Progress ? colDiffuse : texture(texture0, fragTexCoord);
    gl_FragDepth = 0.0;
}

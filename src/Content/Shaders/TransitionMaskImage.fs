#version 330

// A user-interface image whose texture is a mask: it shows its colour wherever the mask's value is at most
// "_Progress" and nothing elsewhere.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _Progress;

out vec4 finalColor;

void main()
{
    float mask = texture(texture0, fragTexCoord).r;
    finalColor = mask <= _Progress ? fragColor : vec4(0.0);
}

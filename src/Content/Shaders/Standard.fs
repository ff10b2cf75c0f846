#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    // Materials without a texture of their own draw with this defined (their texture would be white).
#ifdef NO_MAIN_TEXTURE
    finalColor = fragColor;
#else
    finalColor = texture(texture0, fragTexCoord) * fragColor;
#endif
}

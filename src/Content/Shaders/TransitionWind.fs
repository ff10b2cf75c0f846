#version 330

// Every fragment is at the nearest depth (below), so the window's renderer may leave the depth test out.
#pragma nearest_depth

// The captured screen blows off to the right in "_WindVerticalSegments" horizontal strips, each setting
// off up to "_Size" later than the others: at "_Progress" 0 the picture is the capture itself, at 1 every
// strip is gone.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Progress;
uniform float _Size;
uniform float _WindVerticalSegments;

out vec4 finalColor;

float hash(float n)
{
    return fract(sin(n * 12.9898) * 43758.5453);
}

void main()
{
    float progress = clamp(_Progress, 0.0, 1.0);
    float strip = floor(fragTexCoord.y * max(_WindVerticalSegments, 1.0));
    float lag = hash(strip) * _Size;
    float shift = clamp(progress * (1.0 + _Size) - lag, 0.0, 1.0);
    vec2 uv = vec2(fragTexCoord.x - shift, fragTexCoord.y);
    vec4 screen = texture(texture0, uv);
    float inside = uv.x >= 0.0 ? 1.0 : 0.0;
    finalColor = vec4(screen.rgb, screen.a * inside * (1.0 - shift)) * colDiffuse;
    gl_FragDepth = 0.0;
}

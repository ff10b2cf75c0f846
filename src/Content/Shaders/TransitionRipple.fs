#version 330

// Every fragment is at the nearest depth (below), so the window's renderer may leave the depth test out.
#pragma nearest_depth

// Rings run out from the centre and wash the captured screen away: at "_Progress" 0 the picture is the
// capture itself, at 1 it is fully transparent. "_Amplitude" sets how close the rings lie, "_Speed" how
// fast they travel as the progress runs.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Progress;
uniform float _Speed;
uniform float _Amplitude;

out vec4 finalColor;

void main()
{
    float progress = clamp(_Progress, 0.0, 1.0);
    vec2 fromCentre = fragTexCoord - vec2(0.5);
    float reach = length(fromCentre);
    vec2 direction = reach > 0.0001 ? fromCentre / reach : vec2(0.0);
    float wave = sin(reach * _Amplitude - progress * _Speed);
    vec2 uv = fragTexCoord + direction * wave * 0.03 * progress;
    vec4 screen = texture(texture0, uv);
    finalColor = vec4(screen.rgb, screen.a * (1.0 - progress)) * colDiffuse;
    gl_FragDepth = 0.0;
}

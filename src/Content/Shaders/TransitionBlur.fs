#version 330

// Every fragment is at the nearest depth (below), so the window's renderer may leave the depth test out.
#pragma nearest_depth

// A Gaussian blur of the captured screen; "_BlurSize" is the kernel's reach in texture units (0 is sharp).

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _BlurSize;

out vec4 finalColor;

void main()
{
    vec4 sum = vec4(0.0);
    float total = 0.0;
    float spacing = _BlurSize / 3.0;
    for (int x = -3; x <= 3; x++)
    {
        for (int y = -3; y <= 3; y++)
        {
            // Sigma of 1.5 taps: the outermost taps weigh about a seventh of the centre.
            float weight = exp(-float(x * x + y * y) / 4.5);
            sum += texture(texture0, fragTexCoord + vec2(float(x), float(y)) * spacing) * weight;
            total += weight;
        }
    }

    finalColor = (sum / total) * colDiffuse;
    gl_FragDepth = 0.0;
}

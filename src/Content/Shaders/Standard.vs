#version 330

// Lit surfaces: one directional light and ambient, in world space. The light is worked out at the corners and
// carried across each triangle: the pieces and props are flat-faced, so a face lights the same as per pixel, and
// a software renderer pays for every shaded pixel.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform vec4 _MainTex_ST;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;

out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    float diffuse = max(dot(normal, -_LightDir), 0.0);
    vec4 albedo = colDiffuse * vertexColor;
    fragColor = vec4(albedo.rgb * (_Ambient.rgb + _LightColor.rgb * diffuse), albedo.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#version 330

in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float diffuse = max(dot(normalize(fragNormal), -_LightDir), 0.0);
    vec3 lit = albedo.rgb * (_Ambient.rgb + _LightColor.rgb * diffuse);
    finalColor = vec4(lit, albedo.a);
}

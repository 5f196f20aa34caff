// The battle shaders' light: one directional light and an ambient term from the world's global values.

uniform vec4 _WorldLightDir;
uniform vec4 _WorldLightColor;
uniform vec4 _AmbientColor;

vec3 litSurface(vec3 albedo, vec3 normal)
{
    float diffuse = max(dot(normalize(normal), normalize(-_WorldLightDir.xyz)), 0.0);
    return albedo * (_AmbientColor.rgb + _WorldLightColor.rgb * diffuse);
}

in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _WorldLightDir;
uniform vec4 _WorldLightColor;
uniform vec4 _AmbientColor;
uniform vec4 _WorldSpaceCameraPos;
#ifdef _GRID
uniform vec4 _GridColor;
uniform float _GridSpacing;
#endif
#ifdef FOG_LINEAR
uniform vec4 _FogColor;
uniform vec4 _FogRange;
#endif

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, uv) * _Color * tint;
#ifdef _GRID
    vec2 cell = worldPosition.xz / max(_GridSpacing, 0.001);
    vec2 distanceToLine = abs(fract(cell - 0.5) - 0.5) / fwidth(cell);
    float line = 1.0 - clamp(min(distanceToLine.x, distanceToLine.y), 0.0, 1.0);
    albedo.rgb = mix(albedo.rgb, _GridColor.rgb, line * _GridColor.a);
#endif
    vec3 toLight = normalize(-_WorldLightDir.xyz);
    float diffuse = max(dot(normalize(worldNormal), toLight), 0.0);
    vec3 lit = albedo.rgb * (_AmbientColor.rgb + _WorldLightColor.rgb * diffuse);
#ifdef FOG_LINEAR
    float distanceToEye = length(worldPosition - _WorldSpaceCameraPos.xyz);
    float fog = clamp((distanceToEye - _FogRange.x) / max(_FogRange.y - _FogRange.x, 0.001), 0.0, 1.0);
    lit = mix(lit, _FogColor.rgb, fog);
#endif
    finalColor = vec4(lit, albedo.a);
}

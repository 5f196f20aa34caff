in vec4 fragTint;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorldPosition;

uniform sampler2D _MainTex;
uniform vec4 _WorldLightDir;
uniform vec4 _WorldLightColor;
uniform vec4 _AmbientColor;
uniform vec4 _WorldSpaceCameraPos;
#ifdef FOG_LINEAR
uniform vec4 _FogColor;
uniform vec4 _FogRange;
#endif

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * fragColor * fragTint;
    vec3 normal = normalize(fragNormal);
    vec3 lit;
    if (dot(_WorldLightColor.rgb + _AmbientColor.rgb, vec3(1.0)) > 0.0)
    {
        float diffuse = max(dot(normal, normalize(-_WorldLightDir.xyz)), 0.0);
        lit = albedo.rgb * (_AmbientColor.rgb + _WorldLightColor.rgb * diffuse);
    }
    else
    {
        // A scene without light values still shows its shapes: a fixed light from above.
        lit = albedo.rgb * (0.45 + 0.55 * max(dot(normal, normalize(vec3(0.4, 0.9, 0.3))), 0.0));
    }
#ifdef FOG_LINEAR
    float distanceToEye = length(fragWorldPosition - _WorldSpaceCameraPos.xyz);
    float fog = clamp((distanceToEye - _FogRange.x) / max(_FogRange.y - _FogRange.x, 0.001), 0.0, 1.0);
    lit = mix(lit, _FogColor.rgb, fog);
#endif
    finalColor = vec4(lit, albedo.a);
}

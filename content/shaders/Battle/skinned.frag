in vec4 fragTint;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorldPosition;

uniform sampler2D _MainTex;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * fragColor * fragTint;
    vec3 color = applyDayNight(litSurface(albedo.rgb, fragNormal), fragWorldPosition);
    finalColor = vec4(applyHeightFog(color, fragWorldPosition), albedo.a);
}

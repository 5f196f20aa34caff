in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;

uniform sampler2D _MainTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, uv) * _Color * tint;
    vec3 color = applyDayNight(litSurface(albedo.rgb, worldNormal), worldPosition);
    finalColor = vec4(applyHeightFog(color, worldPosition), albedo.a);
}

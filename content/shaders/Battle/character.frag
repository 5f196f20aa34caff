in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _RimColor;

out vec4 finalColor;

void main()
{
    vec3 albedo = texture(_MainTex, uv).rgb * _Color.rgb * tint.rgb;
    vec3 color = litSurface(albedo, worldNormal);
    // A rim that keeps characters apart from the ground at night.
    vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    float rim = pow(1.0 - max(dot(normalize(worldNormal), toEye), 0.0), 3.0);
    color = applyDayNight(color, worldPosition) + _RimColor.rgb * rim * _RimColor.a;
    finalColor = vec4(applyHeightFog(color, worldPosition), 1.0);
}

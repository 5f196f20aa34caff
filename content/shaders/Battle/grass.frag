in vec4 tint;
in float shade;
in vec3 worldPosition;

uniform vec4 _AmbientColor;
uniform vec4 _WorldLightColor;

out vec4 finalColor;

void main()
{
    vec3 day = tint.rgb * shade * (_AmbientColor.rgb + _WorldLightColor.rgb * 0.6);
    vec3 color = applyDayNight(day, worldPosition);
    finalColor = vec4(applyHeightFog(color, worldPosition), 1.0);
}

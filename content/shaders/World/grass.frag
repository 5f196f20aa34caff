in vec4 tint;
in float shade;

uniform vec4 _AmbientColor;
uniform vec4 _WorldLightColor;

out vec4 finalColor;

void main()
{
    finalColor = vec4(tint.rgb * shade * (_AmbientColor.rgb + _WorldLightColor.rgb * 0.6), 1.0);
}

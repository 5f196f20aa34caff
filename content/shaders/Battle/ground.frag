in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _TileColor;
uniform float _TileSize;

out vec4 finalColor;

void main()
{
    // Tiles of two shades so that the light circle and the fog read against the ground.
    vec2 cell = floor(worldPosition.xz / max(_TileSize, 0.001));
    float checker = mod(cell.x + cell.y, 2.0);
    vec3 albedo = texture(_MainTex, uv).rgb * mix(_Color.rgb, _TileColor.rgb, checker) * tint.rgb;
    vec3 color = applyDayNight(litSurface(albedo, worldNormal), worldPosition);
    finalColor = vec4(applyHeightFog(color, worldPosition), 1.0);
}

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
in vec4 _Color;

uniform mat4 _MatrixVP;
uniform vec4 _Time;
uniform float _WindStrength;

out vec4 tint;
out float shade;
out vec3 worldPosition;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    float phase = world.x * 0.7 + world.z * 0.45;
    float sway = sin(_Time.y * 2.1 + phase) * _WindStrength * vertexColor.a;
    world.x += sway;
    world.z += sway * 0.4;
    worldPosition = world.xyz;
    tint = _Color * vec4(vertexColor.rgb, 1.0);
    shade = 0.55 + 0.45 * vertexColor.a;
    gl_Position = _MatrixVP * world;
}

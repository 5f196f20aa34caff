in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;

uniform mat4 _MatrixVP;

out vec3 worldPosition;
out vec3 worldNormal;
out vec2 uv;
out vec4 tint;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    worldPosition = world.xyz;
    worldNormal = normalize(mat3(instanceTransform) * vertexNormal);
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = _MatrixVP * world;
}

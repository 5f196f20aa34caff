in vec3 vertexPosition;      // a unit quad centred on 0 (the outline mesh: five of them); generated image meshes in local units
in vec2 vertexTexCoord;      // v = 0 at the bottom of the texture
in vec4 vertexColor;         // red 0 marks an outline quad
in vec4 _Color;
in vec4 _UV;                 // x, y, width, height in the texture (v up)
in vec4 _PivotAndSizeScaleAdjust; // images: pivot offset (units of size) and size; glyphs: centre and size in local units
in vec4 _Position;
in vec4 _Rotation;           // quaternion
in vec4 _ScaleAndUVRotation; // scale x, y, z; UV rotation in degrees (a glyph stored turned in the atlas)
#ifdef _TWEEN
in vec4 _TweenEndPosition;
in vec4 _TweenEndScale;
in vec4 _TweenEndColor;
in vec4 _TweenEndTime;       // end times of position, scale, colour; w: when the tween started ("_Time" y clock)
#endif
#ifdef _IMAGE
in vec4 _VertexClip;
in vec4 _UVClip;
#endif
#ifdef _TEXT
in vec4 _OutlineColor;
#endif

uniform mat4 _HUDVPMatrix;
uniform vec4 _Time;

out vec2 fragTexCoord;
out vec4 fragColor;

vec3 rotate(vec4 q, vec3 v)
{
    return v + 2.0 * cross(q.xyz, cross(q.xyz, v) + q.w * v);
}

// 0 at the start time, 1 at (and after) the end time; a tween that ends before it starts is done.
float progress(float endTime, float startTime, float now)
{
    float span = endTime - startTime;
    if (span <= 0.0)
        return now >= endTime ? 1.0 : 0.0;
    return clamp((now - startTime) / span, 0.0, 1.0);
}

void main()
{
    vec3 local = vertexPosition;
    vec2 uv = vertexTexCoord;
#ifdef _IMAGE
    local.xy = local.xy * _VertexClip.zw + _VertexClip.xy;
    uv = vec2(_UVClip.x >= 0.0 ? uv.x * _UVClip.z + _UVClip.x : 1.0 - (1.0 - uv.x) * _UVClip.z,
              _UVClip.y >= 0.0 ? uv.y * _UVClip.w + _UVClip.y : 1.0 - (1.0 - uv.y) * _UVClip.w);
#endif
    if (_ScaleAndUVRotation.w != 0.0)
        uv = vec2(uv.y, 1.0 - uv.x);
    vec2 texCoord = _UV.xy + uv * _UV.zw;
    // Textures are stored top row first: v up becomes t down.
    fragTexCoord = vec2(texCoord.x, 1.0 - texCoord.y);

    vec3 position = _Position.xyz;
    vec3 scale = _ScaleAndUVRotation.xyz;
    vec4 color = _Color;
#ifdef _TWEEN
    float now = _Time.y;
    position = mix(position, _TweenEndPosition.xyz, progress(_TweenEndTime.x, _TweenEndTime.w, now));
    scale = mix(scale, _TweenEndScale.xyz, progress(_TweenEndTime.y, _TweenEndTime.w, now));
    color = mix(color, _TweenEndColor, progress(_TweenEndTime.z, _TweenEndTime.w, now));
#endif
#ifdef _TEXT
    if (vertexColor.r < 0.5)
        color = vec4(_OutlineColor.rgb, _OutlineColor.a * color.a);
    vec3 placed = vec3(local.xy * _PivotAndSizeScaleAdjust.zw + _PivotAndSizeScaleAdjust.xy, local.z) * scale;
#else
    vec3 placed = vec3((local.xy + _PivotAndSizeScaleAdjust.xy) * _PivotAndSizeScaleAdjust.zw, local.z) * scale;
#endif
    fragColor = color;
    gl_Position = _HUDVPMatrix * vec4(rotate(_Rotation, placed) + position, 1.0);
}

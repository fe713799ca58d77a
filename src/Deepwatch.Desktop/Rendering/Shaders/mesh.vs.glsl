#version 330
// Every mesh is drawn instanced: one model matrix per instance, from a buffer the renderer reuses.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 8) in mat4 instanceTransform;

uniform mat4 u_viewProjection;
uniform vec4 u_mainST;
uniform vec3 u_cameraPosition;
uniform vec2 u_fadeRange;   // foliage shrinks to nothing between these distances; far end 0: no fade

out vec2 v_uv;
out vec2 v_meshUv;
out vec3 v_normal;
out vec3 v_worldPos;
out vec4 v_color;

void main()
{
    float grown = 1.0;
    if (u_fadeRange.y > 0.0)
    {
        grown = 1.0 - smoothstep(u_fadeRange.x, u_fadeRange.y, distance(instanceTransform[3].xyz, u_cameraPosition));
    }
    vec4 world = instanceTransform * vec4(vertexPosition * grown, 1.0);
    v_worldPos = world.xyz;
    v_normal = mat3(instanceTransform) * vertexNormal;
    v_meshUv = vertexTexCoord;
    v_uv = vertexTexCoord * u_mainST.xy + u_mainST.zw;
    v_color = vertexColor;
    gl_Position = u_viewProjection * world;
}

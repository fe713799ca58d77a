#version 330
// Lit by one directional light and the ambient colour; emission from a colour and a map, or the
// map projected as caustics along a fixed light orientation.
in vec2 v_uv;
in vec2 v_meshUv;
in vec3 v_normal;
in vec3 v_worldPos;
in vec4 v_color;

uniform sampler2D u_mainTex;
uniform sampler2D u_emissionMap;
uniform vec4 u_color;
uniform vec3 u_lightDirection;   // towards the light
uniform vec3 u_lightColor;
uniform vec3 u_ambient;
uniform vec3 u_emission;
uniform int u_emissionMode;      // 0 none, 1 colour × map, 2 caustics
uniform mat4 u_caustics;         // GL world → caustic projection space
uniform float u_causticsTiling;
uniform int u_unlit;
uniform float u_alphaCutoff;     // cut-out foliage; 0 draws everything

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(u_mainTex, v_uv) * u_color * v_color;
    if (albedo.a < u_alphaCutoff)
    {
        discard;
    }
    vec3 normal = normalize(gl_FrontFacing ? v_normal : -v_normal);
    vec3 lit = u_unlit == 1
        ? albedo.rgb
        : albedo.rgb * (u_ambient + u_lightColor * max(dot(normal, u_lightDirection), 0.0));
    vec3 glow = vec3(0.0);
    if (u_emissionMode == 1)
    {
        glow = u_emission * texture(u_emissionMap, v_meshUv).rgb;
    }
    else if (u_emissionMode == 2)
    {
        vec3 projected = (u_caustics * vec4(v_worldPos, 1.0)).xyz;
        float facing = clamp(normal.y * 0.5 + 0.5, 0.0, 1.0);
        glow = u_emission * texture(u_emissionMap, projected.xy * u_causticsTiling).rgb * facing;
    }
    finalColor = vec4(fogged(lit + glow, v_worldPos), albedo.a);
}

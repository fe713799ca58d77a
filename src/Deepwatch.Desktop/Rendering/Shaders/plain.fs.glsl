#version 330
// The fallback: colour and main texture, no light. Drawn when a shader of its own fails.
in vec2 v_uv;
in vec4 v_color;
in vec3 v_worldPos;

uniform sampler2D u_mainTex;
uniform vec4 u_color;

out vec4 finalColor;

void main()
{
    vec4 colour = texture(u_mainTex, v_uv) * u_color * v_color;
    finalColor = vec4(fogged(colour.rgb, v_worldPos), colour.a);
}

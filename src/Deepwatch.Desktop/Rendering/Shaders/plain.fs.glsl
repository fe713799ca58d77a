#version 330
// The fallback: colour and main texture, no light. Drawn when a shader of its own fails.
in vec2 v_uv;
in vec4 v_color;

uniform sampler2D u_mainTex;
uniform vec4 u_color;

out vec4 finalColor;

void main()
{
    finalColor = texture(u_mainTex, v_uv) * u_color * v_color;
}

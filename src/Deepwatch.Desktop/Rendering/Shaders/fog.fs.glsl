#version 330
// Underwater fog as a post-processing pass: the scene's colour blended towards the fog colour
// by the distance read back from the depth texture.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;     // the scene's colour
uniform sampler2D u_depth;
uniform vec4 u_fogColor;
uniform float u_near;
uniform float u_far;
uniform float u_density;
uniform float u_start;

out vec4 finalColor;

void main()
{
    vec4 scene = texture(texture0, fragTexCoord);
    float depth = texture(u_depth, fragTexCoord).r;
    float ndc = depth * 2.0 - 1.0;
    float distance = (2.0 * u_near * u_far) / (u_far + u_near - ndc * (u_far - u_near));
    float amount = 1.0 - exp(-u_density * max(distance - u_start, 0.0));
    amount = clamp(amount * u_fogColor.a, 0.0, 1.0);
    finalColor = vec4(mix(scene.rgb, u_fogColor.rgb, amount), 1.0);
}

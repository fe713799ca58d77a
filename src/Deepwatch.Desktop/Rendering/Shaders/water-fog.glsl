// Underwater fog by the depth along the camera's forward axis (u_fog: density, start, on).
uniform vec4 u_fogColor;
uniform vec3 u_fog;
uniform vec3 u_cameraPosition;
uniform vec3 u_cameraForward;

vec3 fogged(vec3 colour, vec3 worldPos)
{
    if (u_fog.z < 0.5)
    {
        return colour;
    }
    float depth = dot(worldPos - u_cameraPosition, u_cameraForward);
    float amount = 1.0 - exp(-u_fog.x * max(depth - u_fog.y, 0.0));
    return mix(colour, u_fogColor.rgb, clamp(amount * u_fogColor.a, 0.0, 1.0));
}

#version 330
// The seabed: up to four texture layers blended by the weight map (one layer a channel), each
// tiled by its own size and tinted by its global colour, lit like everything else.
in vec2 v_uv;
in vec2 v_meshUv;
in vec3 v_normal;
in vec3 v_worldPos;
in vec4 v_color;

uniform sampler2D u_weights;
uniform sampler2D u_layer0;
uniform sampler2D u_layer1;
uniform sampler2D u_layer2;
uniform sampler2D u_layer3;
uniform vec2 u_layerTiling[4];
uniform vec4 u_layerTint[4];
uniform int u_layerCount;
uniform vec4 u_color;
uniform vec3 u_lightDirection;
uniform vec3 u_lightColor;
uniform vec3 u_ambient;

out vec4 finalColor;

void main()
{
    vec4 w = texture(u_weights, v_meshUv);
    vec3 albedo = vec3(0.0);
    float total = 0.0;
    if (u_layerCount > 0) { albedo += w.r * texture(u_layer0, v_meshUv * u_layerTiling[0]).rgb * u_layerTint[0].rgb; total += w.r; }
    if (u_layerCount > 1) { albedo += w.g * texture(u_layer1, v_meshUv * u_layerTiling[1]).rgb * u_layerTint[1].rgb; total += w.g; }
    if (u_layerCount > 2) { albedo += w.b * texture(u_layer2, v_meshUv * u_layerTiling[2]).rgb * u_layerTint[2].rgb; total += w.b; }
    if (u_layerCount > 3) { albedo += w.a * texture(u_layer3, v_meshUv * u_layerTiling[3]).rgb * u_layerTint[3].rgb; total += w.a; }
    if (total < 0.001)
    {
        // Not painted yet: the first layer (or plain sand) everywhere.
        albedo = u_layerCount > 0 ? texture(u_layer0, v_meshUv * u_layerTiling[0]).rgb * u_layerTint[0].rgb : vec3(0.76, 0.7, 0.52);
    }
    albedo *= u_color.rgb;
    vec3 normal = normalize(v_normal);
    vec3 lit = albedo * (u_ambient + u_lightColor * max(dot(normal, u_lightDirection), 0.0));
    finalColor = vec4(lit, 1.0);
}

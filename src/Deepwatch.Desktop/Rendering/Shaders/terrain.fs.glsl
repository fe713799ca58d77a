#version 330
// The seabed: up to four texture layers blended by the weight map (one layer a channel), each
// tiled by its own size and tinted by its global colour, lit like everything else. The host
// compiles one variant per layer count (LAYER_COUNT, 0 to 4): a software rasteriser pays for
// every texture read and branch per pixel, so only the layers there are get read.
#ifndef LAYER_COUNT
#define LAYER_COUNT 4
#endif
in vec2 v_meshUv;
in vec3 v_normal;
in vec3 v_worldPos;

uniform sampler2D u_weights;
uniform sampler2D u_layer0;
uniform sampler2D u_layer1;
uniform sampler2D u_layer2;
uniform sampler2D u_layer3;
uniform vec2 u_layerTiling[4];
uniform vec4 u_layerTint[4];
uniform vec4 u_color;
uniform vec3 u_lightDirection;
uniform vec3 u_lightColor;
uniform vec3 u_ambient;

out vec4 finalColor;

void main()
{
#if LAYER_COUNT == 0
    vec3 albedo = vec3(0.76, 0.7, 0.52);
#else
    vec4 w = texture(u_weights, v_meshUv);
    vec3 first = texture(u_layer0, v_meshUv * u_layerTiling[0]).rgb * u_layerTint[0].rgb;
    vec3 albedo = w.r * first;
    float total = w.r;
#if LAYER_COUNT > 1
    albedo += w.g * texture(u_layer1, v_meshUv * u_layerTiling[1]).rgb * u_layerTint[1].rgb;
    total += w.g;
#endif
#if LAYER_COUNT > 2
    albedo += w.b * texture(u_layer2, v_meshUv * u_layerTiling[2]).rgb * u_layerTint[2].rgb;
    total += w.b;
#endif
#if LAYER_COUNT > 3
    albedo += w.a * texture(u_layer3, v_meshUv * u_layerTiling[3]).rgb * u_layerTint[3].rgb;
    total += w.a;
#endif
    // Not painted yet: the first layer everywhere.
    albedo = total < 0.001 ? first : albedo;
#endif
    albedo *= u_color.rgb;
    vec3 normal = normalize(v_normal);
    vec3 lit = albedo * (u_ambient + u_lightColor * max(dot(normal, u_lightDirection), 0.0));
    finalColor = vec4(fogged(lit, v_worldPos), 1.0);
}

using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Menus;

/// <summary>The scene "0_MainMenu".</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        engine.Rendering.AmbientColor = new Color(0.2f, 0.3f, 0.38f);
        SceneKit.MainCamera(engine, new Vector3(0f, 4f, -12f), new Vector3(0f, 0f, 6f), new Color(0.04f, 0.16f, 0.26f));
        SceneKit.Sun(engine, new Vector3(55f, -20f, 0f));
        var seabed = engine.CreateObject("Seabed");
        seabed.AddBehaviour<MeshRenderer>(r =>
        {
            r.Mesh = SceneKit.Seabed(40, 80f, 1.5f, seed: 3);
            r.SharedMaterial = new Material(Material.DefaultShader, "Seabed") { Color = new Color(0.75f, 0.68f, 0.5f) };
        });
        seabed.Transform.Position = new Vector3(0f, -2f, 20f);
        var canvas = SceneKit.ScreenCanvas(engine, "Menu Canvas");
        SceneKit.Text(engine, "Title", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 310f), new Vector2(1400f, 200f), "DEEPWATCH", 150f, Color.White);
        SceneKit.Text(engine, "Subtitle", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 195f), new Vector2(1400f, 80f), "The game's menus are on their way. F1 shows the keys.", 40f, new Color(0.8f, 0.9f, 1f));
    }
}

using Deepwatch.Platform.Core;

// Until the window lands: a headless smoke run that opens a scene and steps frames.
using var engine = new Engine();
engine.Scenes.Register("0_MainMenu", scene => engine.CreateObject("Main Camera"));
engine.Scenes.LoadScene("0_MainMenu");
for (int frame = 0; frame < 120; frame++)
{
    engine.Step(1f / 60f);
}
System.Console.WriteLine($"Deepwatch: stepped {engine.Time.FrameCount} frames of \"{engine.ActiveScene.Name}\".");

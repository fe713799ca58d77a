using Deepwatch.Game.Content.Audio;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Menus;

/// <summary>The menus' sounds: the shared background sound, at a gentler ping, and the soft click.</summary>
public static class MenuSounds
{
    /// <summary>The scene's background sound object: the ambient bed looping, a sonar ping now and then.</summary>
    public static AudioSource Background(Engine engine) => BackgroundSound.Build(engine, pingVolume: 0.25f);

    /// <summary>The click every menu button plays.</summary>
    public static AudioSource ClickSource(Engine engine)
    {
        var holder = engine.CreateObject("Click Sound");
        return holder.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = GameSounds.Click;
            a.PlayOnAwake = false;
        });
    }
}

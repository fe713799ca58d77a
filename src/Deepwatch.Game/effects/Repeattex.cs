using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Effects;

/// <summary>
/// Scrolls a material's main texture sideways with the game clock (currents, moving surfaces); the
/// material is left unscrolled while this behaviour is disabled.
/// </summary>
public sealed class Repeattex : Behaviour
{
    public const string MainTextureProperty = "_MainTex";

    public float scrollSpeed;
    public float offset;
    public Material mat = null!;

    private bool _warned;

    protected internal override void Update()
    {
        if (mat is null)
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.LogWarning("Repeattex on \"{Object}\" has no material to scroll", ObjectName);
            }
            return;
        }
        offset = (float)(Engine.Time.Time * scrollSpeed);
        mat.SetTextureOffset(MainTextureProperty, new Vector2(-offset, 0f));
    }

    protected internal override void OnDisable()
    {
        mat?.SetTextureOffset(MainTextureProperty, Vector2.Zero);
    }
}

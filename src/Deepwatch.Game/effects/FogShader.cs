using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Effects;

/// <summary>
/// Underwater fog as a post-processing pass of the camera on its object: the camera keeps its depth
/// image for the fog material, and its picture is copied to the screen through that material while
/// this behaviour is enabled. The colour is written every frame so changes show at once.
/// </summary>
public sealed class FogShader : Behaviour
{
    public const string FogColorProperty = "_FogColor";

    public Material _mat = null!;
    public Color _fogColor;

    private Camera? _camera;
    private bool _warned;

    protected internal override void OnEnable()
    {
        _camera ??= GetBehaviour<Camera>();
        ApplyPass();
    }

    protected internal override void Start()
    {
        _camera ??= GetBehaviour<Camera>();
        if (_camera is null)
        {
            Engine.Log.LogWarning("FogShader on \"{Object}\" has no camera; no fog is drawn", ObjectName);
            return;
        }
        _camera.RenderDepthTexture = true;
    }

    protected internal override void Update()
    {
        if (_mat is null)
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.LogWarning("FogShader on \"{Object}\" has no fog material; no fog is drawn", ObjectName);
            }
            return;
        }
        _mat.SetColor(FogColorProperty, _fogColor);
        ApplyPass();
    }

    protected internal override void OnDisable()
    {
        // Only our own pass is taken off; another behaviour may have put its material there.
        if (_camera.IsAlive() && _mat is not null && ReferenceEquals(_camera!.PostProcessMaterial, _mat))
        {
            _camera.PostProcessMaterial = null;
        }
    }

    private void ApplyPass()
    {
        if (_camera.IsAlive() && _mat is not null)
        {
            _camera!.PostProcessMaterial = _mat;
        }
    }
}

/*
 * Checks that the rendering lists follow the live state of behaviours, and how the main camera is
 * chosen from them. One object carries two renderers, a camera, a light and an emitter under a
 * parent, and is then switched off at behaviour level, at parent level and by destruction. The
 * lists are read straight after each change, with no engine step between.
 */
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Renderers_cameras_lights_and_emitters_are_listed_only_while_live()
    {
        using var t = new TestEngine();
        SceneObject parent = null!;
        MeshRenderer mesh = null!;
        SkinnedMeshRenderer skinned = null!;
        Camera camera = null!;
        Light light = null!;
        ParticleEmitter emitter = null!;
        t.Load(_ =>
        {
            parent = t.Create("group");
            var child = t.Create("child", parent.Transform);
            mesh = child.AddBehaviour<MeshRenderer>();
            skinned = child.AddBehaviour<SkinnedMeshRenderer>();
            camera = child.AddBehaviour<Camera>();
            light = child.AddBehaviour<Light>();
            emitter = child.AddBehaviour<ParticleEmitter>();
        });
        var rendering = t.Engine.Rendering;

        // False sorts before true, so the plain renderer comes first and the test does not depend
        // on registration order.
        Assert.Equal([mesh, skinned], rendering.Renderers.OrderBy(r => r is SkinnedMeshRenderer));
        Assert.Equal([camera], rendering.Cameras);
        Assert.Equal([light], rendering.Lights);
        Assert.Equal([emitter], rendering.Emitters);

        mesh.Enabled = false;
        Assert.Equal([skinned], rendering.Renderers);

        // Only the parent is switched off; the child's behaviours must leave the lists with it.
        parent.SetActive(false);
        Assert.Empty(rendering.Renderers);
        Assert.Empty(rendering.Cameras);
        Assert.Empty(rendering.Lights);
        Assert.Empty(rendering.Emitters);

        parent.SetActive(true);
        // The plain renderer stays out, because its own Enabled flag is still false after the
        // parent returns.
        Assert.Equal([skinned], rendering.Renderers);
        t.Engine.Destroy(parent);
        Assert.Empty(rendering.Renderers);
        Assert.Empty(rendering.Cameras);
    }

    [Fact]
    public void The_main_camera_is_the_live_one_tagged_MainCamera()
    {
        using var t = new TestEngine();
        Camera untagged = null!, main = null!;
        t.Load(_ =>
        {
            untagged = t.Create("minimap").AddBehaviour<Camera>();
            var o = t.Create("main");
            o.Tag = Camera.MainCameraTag;
            main = o.AddBehaviour<Camera>();
        });

        Assert.Same(main, t.Engine.Rendering.MainCamera);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // The untagged camera is still live, but it must not step in as a replacement.
        Assert.Null(t.Engine.Rendering.MainCamera);
        _ = untagged;
    }
}

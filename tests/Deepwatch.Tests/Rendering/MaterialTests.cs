/*
 * Checks how materials hold their properties and how renderers share or copy them. SharedMaterial
 * hands out the object the renderer was given, while reading Material first makes a copy that
 * belongs to that renderer and takes the shared one's place there. The order of reads therefore
 * matters in these tests, because a read can change what the renderer holds. The remaining tests
 * cover default values, the change counter, refused names and the global properties kept by an
 * engine.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Both renderers get the same object through SharedMaterial, so neither owns a copy when the
    /// test begins.
    /// </summary>
    private static (MeshRenderer A, MeshRenderer B, Material Shared) TwoRenderersSharing(TestEngine t)
    {
        var shared = new Material("Standard", "rock") { Color = Color.Gray };
        MeshRenderer a = null!, b = null!;
        t.Load(_ =>
        {
            a = t.Create("a").AddBehaviour<MeshRenderer>(r => r.SharedMaterial = shared);
            b = t.Create("b").AddBehaviour<MeshRenderer>(r => r.SharedMaterial = shared);
        });
        return (a, b, shared);
    }

    [Fact]
    public void A_per_object_copy_leaves_the_shared_material_and_its_other_users_untouched()
    {
        using var t = new TestEngine();
        var (a, b, shared) = TwoRenderersSharing(t);
        var texture = new Texture2D(2, 2);

        // This read makes the copy. The changes below go to it, and later reads must return the
        // same object instead of copying again.
        var own = a.Material;
        own.EnableKeyword(ShaderPropertyNames.EmissionKeyword);
        own.Color = Color.Red;
        own.MainTextureOffset = new Vector2(-0.5f, 0f);
        own.SetTexture(ShaderPropertyNames.EmissionMap, texture);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        // The copy has replaced the shared material in this renderer, so SharedMaterial returns it
        // too.
        Assert.Same(own, a.SharedMaterial);
        Assert.True(a.OwnsMaterial(0));
        // The other renderer still holds the original, whose colour, keyword, offset and texture
        // must be as they were.
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(b.OwnsMaterial(0));
        Assert.Equal(Color.Gray, shared.Color);
        Assert.False(shared.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Null(shared.EmissionMap);
        Assert.Same(texture, own.EmissionMap);
    }

    [Fact]
    public void The_copy_starts_from_the_shared_values_and_a_change_to_the_shared_one_reaches_the_others()
    {
        using var t = new TestEngine();
        var (a, b, shared) = TwoRenderersSharing(t);
        // Set before the copy is made, so keyword and matrix must arrive in it.
        shared.EnableKeyword("_FOG");
        shared.SetMatrix("_CausticsLightOrientation", Matrix4x4.CreateRotationY(1f));

        var own = a.Material;
        // Set after the copy is made. The copy keeps the grey it took, while the other renderer
        // turns blue because it holds this very object.
        shared.Color = Color.Blue;

        Assert.True(own.IsKeywordEnabled("_FOG"));
        Assert.Equal(Matrix4x4.CreateRotationY(1f), own.GetMatrix("_CausticsLightOrientation"));
        Assert.Equal(Color.Gray, own.Color);
        Assert.Equal(Color.Blue, b.SharedMaterial!.Color);
        Assert.Contains("(Instance)", own.Name);
    }

    [Fact]
    public void Giving_a_new_shared_material_drops_the_copy_and_every_material_can_be_made_own()
    {
        using var t = new TestEngine();
        var (a, _, shared) = TwoRenderersSharing(t);
        // Read for its effect alone: the renderer now owns a copy, and without one the check that
        // it was dropped would prove nothing.
        _ = a.Material;
        var glow = new Material("Standard", "glow");

        a.SetSharedMaterials(shared, glow);
        // Checked before Materials is read, since that read makes copies again.
        Assert.False(a.OwnsMaterial(0));
        // Reading the whole list copies both entries, so neither the shared material nor the new
        // one is handed out for changing.
        var owned = a.Materials;

        Assert.Equal(2, owned.Count);
        Assert.NotSame(shared, owned[0]);
        Assert.NotSame(glow, owned[1]);
        Assert.True(a.OwnsMaterial(1));
    }

    [Fact]
    public void A_renderer_without_material_makes_a_plain_one_of_its_own_on_first_use()
    {
        using var t = new TestEngine();
        MeshRenderer r = null!;
        t.Load(_ => r = t.Create("bare").AddBehaviour<MeshRenderer>());

        // Has to come first, because the next read of Material creates one and SharedMaterial is
        // no longer null after that.
        Assert.Null(r.SharedMaterial);
        Assert.Equal(Color.White, r.Material.Color);
        Assert.Same(r.Material, r.SharedMaterial);
    }

    [Fact]
    public void Unset_properties_read_as_their_kinds_defaults_and_set_ones_read_back()
    {
        var m = new Material();

        // The main colour reads as white when unset, while a colour property asked for by name
        // reads as clear.
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Color.Clear, m.GetColor("_FogColor"));
        Assert.Equal(0f, m.GetFloat("_Glossiness"));
        Assert.Equal(Matrix4x4.Identity, m.GetMatrix("_Orientation"));
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Null(m.GetTexture("_BumpMap"));
        // The property was read above, so this also shows that reading a default doesn't store it.
        Assert.False(m.HasProperty("_FogColor"));

        m.SetColor("_FogColor", Color.Blue);
        m.SetFloat("_Glossiness", 0.5f);
        m.SetVector("_Wave", new Vector4(1, 2, 3, 4));
        m.SetTextureScale("_MainTex", new Vector2(2f, 3f));
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0f));

        Assert.Equal(Color.Blue, m.GetColor("_FogColor"));
        Assert.Equal(0.5f, m.GetFloat("_Glossiness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wave"));
        // Scale and offset share one vector: X and Y hold the scale (2, 3), Z and W the offset
        // (0.25, 0). Setting the offset must leave the scale alone.
        Assert.Equal(new Vector4(2f, 3f, 0.25f, 0f), m.Properties.GetTextureTransform("_MainTex"));
        Assert.True(m.HasProperty("_FogColor"));
    }

    [Fact]
    public void Keywords_switch_on_and_off_and_count_as_changes_only_when_they_change()
    {
        var m = new Material();
        // Counted from the present value, so the test doesn't depend on where a new material's
        // counter starts.
        int version = m.Version;

        m.EnableKeyword("_EMISSION");
        m.EnableKeyword("_EMISSION");
        Assert.True(m.EmissionEnabled);
        // Two calls raise the counter by one, because the second finds the keyword already on.
        // Switching it off twice adds one more.
        Assert.Equal(version + 1, m.Version);

        m.DisableKeyword("_EMISSION");
        m.DisableKeyword("_EMISSION");
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(version + 2, m.Version);
    }

    [Fact]
    public void Global_shader_properties_are_kept_per_engine()
    {
        using var t = new TestEngine();
        // A second engine in the same process. Values kept in static state would show up here as
        // well.
        using var other = new TestEngine();
        var bump = new Texture2D(4, 4);
        var rendering = t.Engine.Rendering;

        rendering.SetGlobalColor("_Color0", Color.Red);
        rendering.SetGlobalTexture("_Bump0", bump);
        rendering.SetGlobalFloat("_FogDensity", 0.3f);
        rendering.SetGlobalVector("_Current", Vector4.UnitX);
        rendering.SetGlobalMatrix("_CausticsLightOrientation", Matrix4x4.CreateRotationX(0.5f));

        Assert.Equal(Color.Red, rendering.GetGlobalColor("_Color0"));
        Assert.Same(bump, rendering.GetGlobalTexture("_Bump0"));
        Assert.Equal(0.3f, rendering.GetGlobalFloat("_FogDensity"));
        Assert.Equal(Vector4.UnitX, rendering.GetGlobalVector("_Current"));
        Assert.Equal(Matrix4x4.CreateRotationX(0.5f), rendering.GetGlobalMatrix("_CausticsLightOrientation"));
        // The second engine reads its own unset defaults, clear and null, although the first has
        // set both names.
        Assert.Equal(Color.Clear, other.Engine.Rendering.GetGlobalColor("_Color0"));
        Assert.Null(other.Engine.Rendering.GetGlobalTexture("_Bump0"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_property_without_a_name_is_refused(string? name)
    {
        var m = new Material();
        // ThrowsAny also accepts derived types, so null may raise ArgumentNullException and an
        // empty name a plain ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => m.SetColor(name!, Color.Red));
        Assert.ThrowsAny<ArgumentException>(() => m.EnableKeyword(name!));
    }
}

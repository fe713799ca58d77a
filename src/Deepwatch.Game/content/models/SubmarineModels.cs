/*
 * Turns a submarine number into a tree of scene objects: a hull, a propeller and a beacon that
 * draw, plus empty mounts for launchers, stern and health bar. Build looks up the design, takes
 * meshes and materials from the engine's ModelCache, then places the children by the hull form's
 * measurements. It passes HullMesh and PropellerMesh to the cache, which runs them just for a key
 * it does not hold yet. Hull, sail, fins and planes merge into one mesh; the propeller stays apart
 * so that it can turn.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>Builds the player's submarines from their designs.</summary>
internal static class SubmarineModels
{
    public static SceneObject Build(Engine engine, int submarine, Transform? parent)
    {
        var design = SubmarineDesigns.Get(submarine);
        var cache = ModelCache.Of(engine);
        // Get clamps the number, so the key uses the design's own: 5 and 9 both lead to "Submarine
        // 5" and share one hull.
        string key = "Submarine " + design.Number;
        var hullMesh = cache.Mesh(key + " Hull", () => HullMesh(design));
        var hullMaterial = cache.Hull(engine, key + " Hull", () => ModelSkins.Hull(key + " Skin", design.Paint));
        var propellerMesh = cache.Mesh(PropellerKey(design), () => PropellerMesh(design));
        var trim = cache.Surface(ModelParts.TrimMaterial);

        var form = design.Hull;
        var root = engine.CreateObject("Submarine " + submarine + " Model", parent);
        ModelParts.Renderer(engine, "Hull", root.Transform, hullMesh, hullMaterial);

        var propeller = ModelParts.Renderer(engine, Models.Propeller, root.Transform, propellerMesh, trim);
        propeller.Transform.LocalPosition = new Vector3(0f, 0f, form.SternZ - 0.02f);

        // Must match the base and height HullMesh gives the sail, or beacon and bar mount drift
        // off it. Boat 1: 0.33 + 0.62 + 0.1925 = 1.1425.
        float sailTop = form.Radius * form.Section.Y * 0.6f + design.SailHeight + form.Radius * form.Section.Y * 0.35f;
        var beacon = ModelParts.Renderer(engine, "Beacon", root.Transform, cache.Mesh(ModelParts.LampMesh, () => HullShapes.Lamp(ModelParts.LampMesh)), cache.Glow(ModelParts.FriendlyGlow, SubmarineDesigns.Cyan));
        beacon.Transform.LocalPosition = new Vector3(0f, sailTop + 0.05f, design.SailZ + design.SailChord * 0.25f);
        beacon.Transform.LocalScale = new Vector3(0.14f);

        // Three quarters of the half width: 0.72 * 1.08 * 0.75 = 0.58 for boat 3.
        float side = form.Radius * form.Section.X * 0.75f;
        float launchZ = form.BowZ - form.Nose * 0.9f;
        ModelParts.Mount(engine, Models.LauncherLeft, root.Transform, new Vector3(-side, -form.Radius * 0.25f, launchZ));
        ModelParts.Mount(engine, Models.LauncherRight, root.Transform, new Vector3(side, -form.Radius * 0.25f, launchZ));
        ModelParts.Stern(engine, root.Transform, form.SternZ - 0.55f);
        ModelParts.Mount(engine, Models.BarMount, root.Transform, new Vector3(0f, sailTop + 0.9f, design.SailZ));
        return root;
    }

    /// <summary>
    /// Boat 3 gives Twin, 4 and 0.72. Designs that agree on all three share one mesh.
    /// </summary>
    private static string PropellerKey(SubmarineDesign design) => $"Propeller {design.Propeller} {design.Blades} {design.Hull.Radius:0.00}";

    private static Mesh PropellerMesh(SubmarineDesign design)
    {
        // A shrouded screw must stay under the 0.66 of the hull radius that HullMesh passes to
        // Duct.
        float radius = design.Propeller == PropellerStyle.Shrouded ? design.Hull.Radius * 0.62f : design.Hull.Radius * 0.85f;
        var blade = new Color(0.62f, 0.6f, 0.52f);
        return HullShapes.Propeller(design.Blades, radius, design.Propeller == PropellerStyle.Twin, blade, design.Trim);
    }

    public static Mesh HullMesh(SubmarineDesign design)
    {
        var form = design.Hull;
        var shape = new ShapeBuilder();
        // White vertices leave the colour to the skin; the parts added below bring their own.
        HullShapes.Hull(shape, form, Color.White);

        float deck = form.Radius * form.Section.Y;
        var lid = SubmarineDesigns.Cyan;
        // The sail starts at 0.6 of the deck height, inside the hull, so the extra 0.35 makes up
        // most of the sunken part.
        HullShapes.Sail(shape, design.SailZ, deck * 0.6f, design.SailHeight + deck * 0.35f, design.SailChord, design.SailWidth, design.Trim, lid);

        float finZ = form.SternZ + form.Tail * 0.42f;
        // Less than the full radius at finZ, to sink the fin roots into the tapering tail.
        float finRoot = form.RadiusAt(finZ) * 0.85f;
        float[] rolls = design.Fins == FinLayout.Cruciform ? [0f, 90f, 180f, 270f] : [45f, 135f, 225f, 315f];
        HullShapes.Fins(shape, finZ, finRoot, rolls, rootChord: form.Tail * 0.42f, tipChord: form.Tail * 0.2f, design.FinSpan, sweep: form.Tail * 0.12f, design.Trim);

        switch (design.Planes)
        {
            case BowPlanes.Hull:
                float planeZ = form.BowZ - form.Nose - 0.35f;
                // At 0.9 of the half width the planes' roots start inside the hull: 0.70 of 0.78
                // for boat 3.
                HullShapes.Planes(shape, new Vector3(form.Radius * form.Section.X * 0.9f, deck * 0.1f, planeZ), 0.55f, 0.3f, form.Radius * 0.8f, 0.12f, design.Trim);
                break;
            case BowPlanes.Sail:
                HullShapes.Planes(shape, new Vector3(design.SailWidth * 0.4f, deck * 0.6f + design.SailHeight * 0.75f, design.SailZ + design.SailChord * 0.1f), 0.5f, 0.26f, form.Radius * 0.95f, 0.1f, design.Trim);
                break;
        }

        if (design.Propeller == PropellerStyle.Shrouded)
        {
            HullShapes.Duct(shape, form.SternZ - 0.05f, form.Radius * 0.66f, 0.55f, 0.09f, struts: 3, design.Trim);
        }
        else
        {
            // A shaft fairing from the tail to the hub.
            shape.Lathe([new(form.SternZ - 0.05f, form.Radius * form.Stern * 0.7f), new(form.SternZ + 0.05f, form.Radius * form.Stern * 1.05f)], 10, Vector2.One, design.Trim);
        }
        return shape.ToMesh("Submarine " + design.Number + " Hull");
    }
}

/// <summary>Small things every model builder does: renderers, mount points, shared names.</summary>
internal static class ModelParts
{
    /// <summary>
    /// These names are cache keys: the first mesh or material built under one is returned to later
    /// callers, whatever they ask to build.
    /// </summary>
    public const string TrimMaterial = "Model Trim";
    public const string LampMesh = "Lamp";
    public const string FriendlyGlow = "Friendly Glow";
    public const string HostileGlow = "Hostile Glow";

    public static SceneObject Renderer(Engine engine, string name, Transform parent, Mesh mesh, Material material)
    {
        var sceneObject = engine.CreateObject(name, parent);
        sceneObject.AddBehaviour<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            // Every craft given this material shares the one instance, so a change to it shows on
            // them all.
            r.SharedMaterial = material;
        });
        return sceneObject;
    }

    public static SceneObject Mount(Engine engine, string name, Transform parent, Vector3 position)
    {
        var mount = engine.CreateObject(name, parent);
        mount.Transform.LocalPosition = position;
        return mount;
    }

    /// <summary>The stern mount, turned to face aft so that an emitter on it blows its wash backwards.</summary>
    public static SceneObject Stern(Engine engine, Transform parent, float z)
    {
        var stern = Mount(engine, Models.Stern, parent, new Vector3(0f, 0f, z));
        // The half turn about Y points local +Z aft and also swaps the mount's left and right.
        stern.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        return stern;
    }
}

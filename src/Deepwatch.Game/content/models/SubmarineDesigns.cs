using System.Numerics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>How the stern fins stand.</summary>
internal enum FinLayout
{
    /// <summary>Up, down, left and right.</summary>
    Cruciform,

    /// <summary>Turned 45 degrees.</summary>
    X,
}

/// <summary>What drives a submarine.</summary>
internal enum PropellerStyle
{
    Single,
    Shrouded,

    /// <summary>Two blade sets on one shaft, turning opposite ways.</summary>
    Twin,
}

/// <summary>Where a boat's forward planes are, if it has them.</summary>
internal enum BowPlanes
{
    None,
    Hull,
    Sail,
}

/// <summary>One submarine's shape and paint.</summary>
internal sealed record SubmarineDesign(
    int Number,
    HullShapes.HullForm Hull,
    float SailZ,
    float SailHeight,
    float SailChord,
    float SailWidth,
    FinLayout Fins,
    float FinSpan,
    BowPlanes Planes,
    PropellerStyle Propeller,
    int Blades,
    ModelSkins.Paint Paint,
    Color Trim);

/// <summary>The five boats, each with its own silhouette: a long slim one, a heavy one, a stubby one, a tall-sailed one and a long-decked one.</summary>
internal static class SubmarineDesigns
{
    public static readonly Color Cyan = new(0.1f, 0.85f, 0.95f);

    private static readonly Color Ink = new(0.08f, 0.1f, 0.12f);

    public static SubmarineDesign Get(int submarine) => Designs[Math.Clamp(submarine, 1, Designs.Length) - 1];

    public static int Count => Designs.Length;

    private static readonly SubmarineDesign[] Designs =
    [
        // 1: the all-rounder, sail amidships, cruciform tail, one open propeller.
        new(1, new HullShapes.HullForm(5.8f, 0.55f, new Vector2(1f, 1f), Tail: 1.7f, Nose: 1.1f, Point: 0.5f),
            SailZ: 0.6f, SailHeight: 0.62f, SailChord: 1.15f, SailWidth: 0.32f, FinLayout.Cruciform, FinSpan: 0.62f, BowPlanes.None,
            PropellerStyle.Single, Blades: 5,
            new ModelSkins.Paint(new Color(0.70f, 0.74f, 0.77f), new Color(0.26f, 0.30f, 0.34f), Cyan, Ink, 1, Stripe: 0.12f, Band: 0.8f),
            new Color(0.55f, 0.6f, 0.64f)),

        // 2: the hunter-killer, long and slim, low sail far forward, X tail, pump-jet duct.
        new(2, new HullShapes.HullForm(6.6f, 0.46f, new Vector2(1f, 1f), Tail: 2.1f, Nose: 1.3f, Point: 0.6f),
            SailZ: 1.5f, SailHeight: 0.42f, SailChord: 1.0f, SailWidth: 0.26f, FinLayout.X, FinSpan: 0.5f, BowPlanes.None,
            PropellerStyle.Shrouded, Blades: 7,
            new ModelSkins.Paint(new Color(0.30f, 0.37f, 0.45f), new Color(0.11f, 0.13f, 0.17f), Cyan, Ink, 2, Stripe: 0.1f, Band: 0.72f),
            new Color(0.22f, 0.27f, 0.33f)),

        // 3: the heavy boat, broad and deep, tall sail aft, bow planes on the hull, twin screws.
        new(3, new HullShapes.HullForm(6.0f, 0.72f, new Vector2(1.08f, 0.92f), Tail: 1.5f, Nose: 0.9f, Point: 0.35f),
            SailZ: -1.05f, SailHeight: 0.95f, SailChord: 1.3f, SailWidth: 0.4f, FinLayout.Cruciform, FinSpan: 0.55f, BowPlanes.Hull,
            PropellerStyle.Twin, Blades: 4,
            new ModelSkins.Paint(new Color(0.84f, 0.87f, 0.88f), new Color(0.30f, 0.34f, 0.37f), Cyan, Ink, 3, Stripe: 0.88f, Band: 0.3f),
            new Color(0.7f, 0.74f, 0.76f)),

        // 4: the stubby one, short and round, tall narrow sail with its own planes, X tail, a big screw.
        new(4, new HullShapes.HullForm(5.0f, 0.7f, new Vector2(1f, 1f), Tail: 1.5f, Nose: 1.2f, Point: 0.45f),
            SailZ: 0.85f, SailHeight: 1.05f, SailChord: 0.85f, SailWidth: 0.3f, FinLayout.X, FinSpan: 0.7f, BowPlanes.Sail,
            PropellerStyle.Single, Blades: 4,
            new ModelSkins.Paint(new Color(0.33f, 0.56f, 0.58f), new Color(0.12f, 0.22f, 0.25f), Cyan, Ink, 4, Stripe: 0.14f, Band: 0.6f),
            new Color(0.2f, 0.38f, 0.4f)),

        // 5: the flagship, longest, with a long low sail, hull planes and a ducted screw.
        new(5, new HullShapes.HullForm(7.0f, 0.6f, new Vector2(1.15f, 0.85f), Tail: 1.9f, Nose: 1.0f, Point: 0.4f),
            SailZ: 0.2f, SailHeight: 0.5f, SailChord: 2.1f, SailWidth: 0.42f, FinLayout.Cruciform, FinSpan: 0.7f, BowPlanes.Hull,
            PropellerStyle.Shrouded, Blades: 9,
            new ModelSkins.Paint(new Color(0.20f, 0.22f, 0.25f), new Color(0.08f, 0.09f, 0.1f), Cyan, new Color(0.45f, 0.5f, 0.55f), 5, Stripe: 0.9f, Band: 0.35f),
            new Color(0.16f, 0.18f, 0.2f)),
    ];
}

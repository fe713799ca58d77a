using System.Numerics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>The pieces several models are made of: hulls, sails, fin sets, propellers, ducts.</summary>
internal static class HullShapes
{
    public const int HullSegments = 16;

    /// <summary>How a hull of revolution runs from its stern to its nose.</summary>
    public readonly record struct HullForm(float Length, float Radius, Vector2 Section, float Tail, float Nose, float Point, float Stern = 0.14f)
    {
        public float SternZ => -Length * 0.5f;

        public float BowZ => Length * 0.5f;

        /// <summary>The hull's radius (before the section's scale) at a z along it.</summary>
        public float RadiusAt(float z)
        {
            float fromStern = z - SternZ;
            float toBow = BowZ - z;
            if (fromStern < Tail)
            {
                float s = Math.Clamp(fromStern / Tail, 0f, 1f);
                return Radius * (Stern + (1f - Stern) * (1f - (1f - s) * (1f - s)));
            }
            if (toBow < Nose)
            {
                float s = Math.Clamp(1f - toBow / Nose, 0f, 1f);
                return Radius * MathF.Pow(MathF.Max(0f, 1f - s * s), Point);
            }
            return Radius;
        }
    }

    /// <summary>The stern-to-bow profile of a hull: a small flat stern cap, the tail taper, the parallel body and the nose.</summary>
    public static Vector2[] Profile(HullForm form)
    {
        var points = new List<Vector2> { new(form.SternZ, 0f) };
        const int tailSteps = 4;
        for (int k = 0; k <= tailSteps; k++)
        {
            float z = form.SternZ + form.Tail * k / tailSteps;
            points.Add(new Vector2(z, form.RadiusAt(z)));
        }
        float bodyEnd = form.BowZ - form.Nose;
        if (bodyEnd - (form.SternZ + form.Tail) > 0.8f)
        {
            points.Add(new Vector2((bodyEnd + form.SternZ + form.Tail) * 0.5f, form.Radius));
        }
        const int noseSteps = 6;
        for (int k = 0; k < noseSteps; k++)
        {
            // Closer steps towards the tip, where the curve turns fastest.
            float s = MathF.Sin(k / (float)noseSteps * MathF.PI * 0.5f);
            float z = bodyEnd + form.Nose * s;
            points.Add(new Vector2(z, form.RadiusAt(z)));
        }
        points.Add(new Vector2(form.BowZ, 0f));
        return [.. points];
    }

    public static void Hull(ShapeBuilder shape, HullForm form, Color color)
    {
        shape.Placement = Matrix4x4.Identity;
        shape.Lathe(Profile(form), HullSegments, form.Section, color, (form.SternZ, form.BowZ));
    }

    /// <summary>A sail (conning tower): a teardrop outline, round at the front and thinning aft.</summary>
    public static void Sail(ShapeBuilder shape, float z, float bottom, float height, float chord, float width, Color sides, Color lid, float lean = 0.15f)
    {
        const int n = 12;
        var outline = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            float a = MathF.Tau * k / n;
            float front = MathF.Cos(a);
            float thin = front < 0f ? 0.55f + 0.45f * (1f + front) : 1f;
            outline[k] = new Vector2(MathF.Sin(a) * width * 0.5f * thin, z + front * chord * 0.5f);
        }
        shape.Placement = Matrix4x4.Identity;
        shape.Tower(outline, bottom, bottom + height, 0.85f, new Vector2(0f, -lean * height), sides, lid);
    }

    /// <summary>Fins round the hull at a z, one for each roll angle (0 is straight up, 90 to the right).</summary>
    public static void Fins(ShapeBuilder shape, float z, float rootRadius, ReadOnlySpan<float> rolls, float rootChord, float tipChord, float span, float sweep, Color color, float thickness = 0.06f)
    {
        foreach (float roll in rolls)
        {
            shape.Placement = Matrix4x4.CreateTranslation(0f, rootRadius, 0f) * Roll(roll) * Matrix4x4.CreateTranslation(0f, 0f, z);
            shape.Fin(rootChord, tipChord, span, sweep, thickness, color);
        }
        shape.Placement = Matrix4x4.Identity;
    }

    /// <summary>A pair of level planes sticking out sideways from a point on each side.</summary>
    public static void Planes(ShapeBuilder shape, Vector3 rightRoot, float rootChord, float tipChord, float span, float sweep, Color color)
    {
        shape.Placement = Roll(90f) * Matrix4x4.CreateTranslation(rightRoot);
        shape.Fin(rootChord, tipChord, span, sweep, 0.05f, color);
        shape.Placement = Roll(-90f) * Matrix4x4.CreateTranslation(rightRoot with { X = -rightRoot.X });
        shape.Fin(rootChord, tipChord, span, sweep, 0.05f, color);
        shape.Placement = Matrix4x4.Identity;
    }

    /// <summary>A ring duct round the propeller, with stator struts holding it to the tail.</summary>
    public static void Duct(ShapeBuilder shape, float z, float radius, float length, float wall, int struts, Color color)
    {
        float front = z + length * 0.5f;
        float back = z - length * 0.5f;
        shape.Placement = Matrix4x4.Identity;
        // Walked round its section: outer skin to the bow, lip, inner skin to the stern, trailing rim.
        shape.Lathe([new(back, radius + wall * 0.4f), new(z, radius + wall), new(front, radius + wall * 0.6f)], HullSegments, Vector2.One, color);
        shape.Lathe([new(front, radius + wall * 0.6f), new(front, radius)], HullSegments, Vector2.One, color);
        shape.Lathe([new(front, radius), new(back, radius)], HullSegments, Vector2.One, color);
        shape.Lathe([new(back, radius), new(back, radius + wall * 0.4f)], HullSegments, Vector2.One, color);
        for (int s = 0; s < struts; s++)
        {
            shape.Placement = Roll(45f + 360f * s / struts) * Matrix4x4.CreateTranslation(0f, 0f, front - 0.12f);
            shape.Fin(0.16f, 0.16f, radius, 0f, 0.04f, color);
        }
        shape.Placement = Matrix4x4.Identity;
    }

    /// <summary>A propeller about its own origin, turning about Z: a hub and pitched blades, optionally a second set behind turning the other way.</summary>
    public static Mesh Propeller(int blades, float radius, bool contraRotating, Color blade, Color hub)
    {
        var shape = new ShapeBuilder();
        float hubRadius = radius * 0.22f;
        shape.Lathe([new(-0.3f - (contraRotating ? 0.28f : 0f), 0f), new(-0.2f - (contraRotating ? 0.28f : 0f), hubRadius * 0.8f), new(0.05f, hubRadius), new(0.12f, hubRadius * 0.6f), new(0.14f, 0f)], 10, Vector2.One, hub);
        BladeSet(shape, blades, radius, hubRadius, 0f, 32f, blade);
        if (contraRotating)
        {
            BladeSet(shape, blades - 1, radius * 0.9f, hubRadius, -0.3f, -32f, blade);
        }
        return shape.ToMesh("Propeller");
    }

    private static void BladeSet(ShapeBuilder shape, int blades, float radius, float hubRadius, float z, float pitch, Color color)
    {
        float span = radius - hubRadius * 0.5f;
        for (int b = 0; b < blades; b++)
        {
            shape.Placement = Matrix4x4.CreateRotationY(pitch * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0f, hubRadius * 0.5f, 0f) * Roll(360f * b / blades) * Matrix4x4.CreateTranslation(0f, 0f, z);
            shape.Fin(radius * 0.28f, radius * 0.42f, span, radius * 0.06f, 0.03f, color);
        }
        shape.Placement = Matrix4x4.Identity;
    }

    /// <summary>A small rounded lamp about its origin.</summary>
    public static Mesh Lamp(string name)
    {
        var shape = new ShapeBuilder();
        var profile = new Vector2[5];
        for (int k = 0; k < profile.Length; k++)
        {
            float a = MathF.PI * k / (profile.Length - 1);
            profile[k] = new Vector2(-MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f);
        }
        shape.Lathe(profile, 8, Vector2.One, Color.White);
        return shape.ToMesh(name);
    }

    /// <summary>A turn about Z taking +Y (straight up) round towards +X by the angle.</summary>
    public static Matrix4x4 Roll(float degrees) => Matrix4x4.CreateRotationZ(-degrees * MathF.PI / 180f);
}

using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Orbivane.Platform;

/// <summary>Exact overlap of a circle with a fixture's shape (circle or convex polygon), without allocating.</summary>
internal static class ShapeQueries
{
    public static bool CircleOverlaps(Fixture fixture, AVector2 center, float radius)
    {
        fixture.Body.GetTransform(out ATransform xf);
        // The query circle in the body's own frame.
        var local = ATransform.Divide(center, ref xf);
        switch (fixture.Shape)
        {
            case CircleShape circle:
            {
                float r = circle.Radius + radius;
                float dx = local.X - circle.Position.X, dy = local.Y - circle.Position.Y;
                return dx * dx + dy * dy <= r * r;
            }
            case PolygonShape polygon:
                return PolygonWithin(polygon, local, radius + polygon.Radius);
            default:
                return true; // unknown shapes: the bounding box decided
        }
    }

    /// <summary>How far the shape reaches from its body's origin (a little more, never less); infinite for shapes of other kinds.</summary>
    public static float Reach(Shape shape)
    {
        switch (shape)
        {
            case CircleShape circle:
                return circle.Position.Length() + circle.Radius + 0.01f;
            case PolygonShape polygon:
                float far = 0f;
                var v = polygon.Vertices;
                for (int i = 0; i < v.Count; i++) far = MathF.Max(far, v[i].LengthSquared());
                return MathF.Sqrt(far) + polygon.Radius + 0.01f;
            default:
                return float.PositiveInfinity;
        }
    }

    /// <summary>Inside the convex polygon, or within the distance of one of its edges.</summary>
    static bool PolygonWithin(PolygonShape polygon, AVector2 p, float distance)
    {
        var v = polygon.Vertices;
        var n = polygon.Normals;
        int count = v.Count;
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % count];
            float separation = n[i].X * (p.X - a.X) + n[i].Y * (p.Y - a.Y);
            if (separation > 0f) inside = false;
            float ex = b.X - a.X, ey = b.Y - a.Y;
            float len2 = ex * ex + ey * ey;
            float t = len2 > 0f ? Math.Clamp(((p.X - a.X) * ex + (p.Y - a.Y) * ey) / len2, 0f, 1f) : 0f;
            float qx = a.X + ex * t - p.X, qy = a.Y + ey * t - p.Y;
            best = MathF.Min(best, qx * qx + qy * qy);
        }
        return inside || best <= distance * distance;
    }
}

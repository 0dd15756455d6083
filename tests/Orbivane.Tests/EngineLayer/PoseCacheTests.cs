/*
 * Checks the engine's kept world poses and active states against values worked out afresh, and the
 * physics shapes against overlap queries. The Fresh helpers walk the parent chain using only local
 * values, so they share nothing with what a transform has kept. The property test applies random
 * steps to a tree of six objects and compares every object after each one. The collider test moves
 * and scales a small group and looks for the shape where it should be after the next physics step.
 */
using System.Numerics;
using CsCheck;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.EngineLayer;

/// <summary>
/// Transforms keep their world pose and objects their active state until something above them changes:
/// whatever is moved, turned, scaled, reparented or switched, every read gives exactly (to the bit) what
/// walking the parent chain afresh gives, and colliders follow the moves of their objects and parents.
/// </summary>
public sealed class PoseCacheTests
{
    // The world pose worked out from the local values alone, as the parent chain defines it.
    static Vector3 FreshPosition(Transform t)
    {
        var p = t.LocalPosition;
        // Each ancestor scales first, then turns, then shifts, from the nearest up to the root.
        // Float results depend on this order, and the comparison is to the bit, so it may not be
        // rearranged.
        for (var a = t.Parent; a is not null; a = a.Parent) p = Rotate(p * a.LocalScale, a.LocalRotation) + a.LocalPosition;
        return p;
    }

    /// <summary>
    /// Adds the local value to the finished sum of the parent, so the additions are grouped from
    /// the root down. Another grouping can round differently.
    /// </summary>
    static float FreshRotation(Transform t) => t.Parent is null ? t.LocalRotation : t.LocalRotation + FreshRotation(t.Parent);
    static Vector3 FreshScale(Transform t) => t.Parent is null ? t.LocalScale : t.LocalScale * FreshScale(t.Parent);
    static bool FreshActive(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent) if (!t.GameObject.ActiveSelf) return false;
        return !o.IsDestroyed;
    }

    static Vector3 Rotate(Vector3 v, float degrees)
    {
        // No turn returns the vector untouched. Multiplying by a cosine of 1 and a sine of 0 could
        // still change a sign: x = -0 with y = -1 would come out as +0, which SameBits notices.
        if (degrees == 0f) return v;
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>
    /// Equals takes 0 and -0 for the same and NaN as equal to itself; comparing the bits of X and Y
    /// tells the two zeros apart as well.
    /// </summary>
    static bool SameBits(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z)
        && BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    static readonly Gen<float> Coordinate = Gen.Float[-50f, 50f];
    /// <summary>
    /// Both ends of each range are included: Op 0 to 7 picks the change, Node the object, and Other
    /// the new parent, where -1 means none.
    /// </summary>
    static readonly Gen<(int Op, int Node, int Other, float A, float B)> Step =
        Gen.Select(Gen.Int[0, 7], Gen.Int[0, 5], Gen.Int[-1, 5], Coordinate, Coordinate);

    [Fact]
    public void Every_read_after_any_change_is_the_pose_and_state_the_parent_chain_gives()
    {
        Step.Array[1, 40].Sample(steps =>
        {
            using var f = new EngineFixture();
            var nodes = new GameObject[6];
            // Builds a binary tree: 1 and 2 under 0, 3 and 4 under 1, 5 under 2.
            for (int i = 0; i < nodes.Length; i++) nodes[i] = f.Engine.CreateObject("N" + i, i > 0 ? nodes[(i - 1) / 2] : null);
            foreach (var (op, node, other, a, b) in steps)
            {
                var t = nodes[node].Transform;
                switch (op)
                {
                    case 0: t.LocalPosition = new Vector3(a, b, 0f); break;
                    case 1: t.Rotate(a * 3f); break;
                    case 2: t.LocalScale = new Vector3(a / 10f, b / 10f, 1f); break;
                    case 3: t.Position = new Vector3(a, b, 0f); break;
                    case 4: t.Rotation = a; break;
                    case 5:
                        var parent = other < 0 ? null : nodes[other].Transform;
                        bool loops = false;
                        // Walks from the new parent up to the root. Meeting t there, or t being
                        // the new parent itself, would close a ring that no walk up the chain
                        // could leave, so such a step is skipped.
                        for (var p = parent; p is not null; p = p.Parent) loops |= p == t;
                        if (!loops) t.SetParent(parent, worldPositionStays: a > 0f);
                        break;
                    case 6: nodes[node].SetActive(!nodes[node].ActiveSelf); break;
                    default: _ = t.Position; _ = t.Rotation; _ = t.LossyScale; break;
                }
                // All six are compared, since a change reaches everything below it. These reads
                // also fill the kept values that the next change has to make stale.
                foreach (var n in nodes)
                {
                    var nt = n.Transform;
                    if (!SameBits(nt.Position, FreshPosition(nt))) return false;
                    if (BitConverter.SingleToInt32Bits(nt.Rotation) != BitConverter.SingleToInt32Bits(FreshRotation(nt))) return false;
                    if (!SameBits(nt.LossyScale, FreshScale(nt))) return false;
                    if (n.ActiveInHierarchy != FreshActive(n)) return false;
                }
            }
            return true;
        }, iter: 300, seed: "0N0XIzNsQ0O2");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_follows_its_object_and_its_parent_to_the_next_step(bool moveParent)
    {
        using var f = new EngineFixture();
        var group = f.Engine.CreateObject("Group");
        var obstacle = f.Engine.CreateObject("Obstacle", group);
        obstacle.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        obstacle.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var hits = new List<Collider2D>();
        f.Host.Run(2); // the first physics step comes in the second frame
        f.Engine.Physics.OverlapCircle(new Vector2(2f, 0f), 0.1f, hits);
        Assert.Single(hits);

        // Either way the obstacle ends up at (2, 10), once through its parent and once through its
        // own local position.
        if (moveParent) group.Transform.Position = new Vector3(0f, 10f, 0f);
        else obstacle.Transform.LocalPosition = new Vector3(2f, 10f, 0f);
        f.Host.Run(2);
        f.Engine.Physics.OverlapCircle(new Vector2(2f, 0f), 0.1f, hits);
        // The list still held the earlier hit, so the query has to clear it first.
        Assert.Empty(hits);
        f.Engine.Physics.OverlapCircle(new Vector2(2f, 10f), 0.1f, hits);
        Assert.Single(hits);

        group.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        f.Host.Run(2);
        // The scale of 3 puts the obstacle at x = 6 and makes its radius 1.5. A probe 1.4 to the
        // side hits only if the shape grew too. Its y is 10 when the group was moved, but 3 * 10 =
        // 30 when the local position was.
        f.Engine.Physics.OverlapCircle(moveParent ? new Vector2(6f + 1.4f, 10f) : new Vector2(6f + 1.4f, 30f), 0.05f, hits);
        Assert.Single(hits);
    }
}

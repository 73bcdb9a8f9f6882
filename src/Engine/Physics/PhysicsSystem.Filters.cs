using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TorusRider.Engine.Physics;

/// <summary>Which pairs may collide: the layer matrix, ignored pairs and the broad and narrow phase filters.</summary>
internal sealed partial class PhysicsSystem
{
    internal bool LayersCollide(int a, int b) => (layerMasks[a] & (1 << b)) != 0;

    internal bool CollidersIgnored(Collider a, Collider b)
    {
        if (ignoredColliderPairs.Count > 0 && ignoredColliderPairs.Contains(PairKey(a.id, b.id))) return true;
        Rigidbody? ra = a.attached, rb = b.attached;
        if (ra?.noCollide != null && rb != null)
            foreach (Rigidbody other in ra.noCollide) if (other == rb) return true;
        return false;
    }

    /// <summary>
    /// Which overlapping shapes the tree keeps as potential pairs: never two of one body (as Jitter's own filter) and
    /// never two static ones. Static pairs never collide, yet kept they fill the pair set when a town's colliders go in
    /// and are pruned bit by bit over the next seconds, the set reallocating as it shrinks.
    /// </summary>
    static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        RigidBody? a = sa.RigidBody, b = sb.RigidBody;
        if (a == b) return false;
        return a == null || b == null || a.MotionType != MotionType.Static || b.MotionType != MotionType.Static;
    }

    /// <summary>Pairs that may collide: layer matrix, triggers, shapes of one body, jointed neighbours.</summary>
    sealed class BroadFilter : IBroadPhaseFilter
    {
        readonly PhysicsSystem system;

        public BroadFilter(PhysicsSystem system) { this.system = system; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb) return true;
            Collider a = sa.Owner, b = sb.Owner;
            if (a == b || a.IsTrigger || b.IsTrigger) return false;
            Rigidbody? ra = a.attached, rb = b.attached;
            if (ra != null && ra == rb) return false;
            if ((system.layerMasks[a.Layer] & (1 << b.Layer)) == 0) return false;
            if (system.ignoredColliderPairs.Count > 0 && system.ignoredColliderPairs.Contains(PairKey(a.id, b.id))) return false;
            if (ra?.noCollide != null && rb != null)
            {
                List<Rigidbody> list = ra.noCollide;
                for (int i = 0; i < list.Count; i++) if (list[i] == rb) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Contact fix-ups: terrain triangles push along their face normal (no snagging on inner edges), mesh triangles
    /// go through Jitter's edge filter.
    /// </summary>
    sealed class NarrowFilter : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is TerrainTriangle ta)
            {
                if (!Terrain(ta, shapeB, ref pointA, ref pointB, ref penetration)) return false;
                normal = ta.Normal;
            }
            else if (shapeB is TerrainTriangle tb)
            {
                if (!Terrain(tb, shapeA, ref pointB, ref pointA, ref penetration)) return false;
                normal = -tb.Normal;
            }
            else if (shapeA is TriangleShape || shapeB is TriangleShape)
            {
                if (!edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            }

            return true;
        }


        /// <summary>
        /// A terrain triangle pushes along its face normal. When the shape's deepest point lies over the triangle the
        /// contact is taken there (depth to the triangle's plane); otherwise the found contact is kept and its depth
        /// measured along the face normal.
        /// </summary>
        static bool Terrain(TerrainTriangle tri, RigidBodyShape other, ref JVector onTriangle, ref JVector onOther, ref float penetration)
        {
            JVector n = tri.Normal;
            JVector origin = tri.RigidBody!.Position;
            JVector a = tri.A + origin, b = tri.B + origin, c = tri.C + origin;
            if (other.RigidBody is { } ob)
            {
                JQuaternion q = ob.Orientation;
                JVector dir = JVector.ConjugatedTransform(-n, q);
                other.SupportMap(in dir, out JVector local);
                JVector deepest = JVector.Transform(local, q) + ob.Position;
                if (InsideFootprint(deepest, a, b, c))
                {
                    float depth = JVector.Dot(a - deepest, n);
                    if (depth < -0.05f) return false;
                    onOther = deepest;
                    onTriangle = deepest + n * depth;
                    penetration = depth;
                    return true;
                }
            }
            penetration = JVector.Dot(onTriangle - onOther, n);
            return true;
        }

        // Whether a point lies over the triangle, seen from above.
        static bool InsideFootprint(JVector p, JVector a, JVector b, JVector c)
        {
            float d1 = Edge(p, a, b), d2 = Edge(p, b, c), d3 = Edge(p, c, a);
            bool neg = d1 < 0f || d2 < 0f || d3 < 0f, pos = d1 > 0f || d2 > 0f || d3 > 0f;
            return !(neg && pos);

            static float Edge(JVector p, JVector u, JVector v) => (p.X - v.X) * (u.Z - v.Z) - (u.X - v.X) * (p.Z - v.Z);
        }
    }
}

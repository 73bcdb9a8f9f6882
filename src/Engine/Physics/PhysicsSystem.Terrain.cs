/*
 * Supplies non-kinematic bodies with the terrain triangles they could touch during a step.
 * UpdateTiles merges the boxes of a body's solid shapes, stretches the result along its motion,
 * requests the tiles inside from matching terrains, then lets terrains drop unused ones.
 * CreateTileBody and DestroyTileBody add and remove a tile's static body, keeping shapeOwners in
 * line with its triangles.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>Terrain tiles: lent to the dynamic bodies near them and released when no body needs them.</summary>
internal sealed partial class PhysicsSystem
{
    void UpdateTiles(float dt)
    {
        if (terrains.Count == 0) return;
        float margin = 0.25f;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (rb.IsKinematic || !rb.shapesInWorld) continue;
            JRigidBody b = rb.body!;
            bool any = false;
            JBoundingBox box = default;
            foreach (Collider c in rb.colliders)
            {
                if (c.IsTrigger || !c.shapesInWorld) continue;
                foreach (RigidBodyShape s in c.shapes)
                {
                    JBoundingBox sb = s.WorldBoundingBox;
                    if (!any) { box = sb; any = true; }
                    else JBoundingBox.CreateMerged(in box, in sb, out box);
                }
            }
            if (!any) continue;
            Vector3 sweep = PhysicsMath.V(b.Velocity) * dt;
            // Motion stretches only the side it heads for, while the margin widens all sides.
            // Falling at 20 with dt 0.02 gives a sweep of -0.4, so min.Y drops by 0.65 and max.Y
            // rises by 0.25.
            Vector3 min = PhysicsMath.V(box.Min) + Vector3.Min(sweep, Vector3.Zero) - Vector3.One * margin;
            Vector3 max = PhysicsMath.V(box.Max) + Vector3.Max(sweep, Vector3.Zero) + Vector3.One * margin;
            for (int t = 0; t < terrains.Count; t++)
            {
                TerrainCollider tc = terrains[t];
                // && binds before ||: an active terrain is skipped only when neither the body's
                // layer nor a solid collider's layer is in its mask.
                if (!tc.IsActiveAndEnabled || (layerMasks[tc.Layer] & (1 << rb.GameObject.Layer)) == 0 && !AnyColliderLayerHits(rb, tc.Layer)) continue;
                tc.tiles?.Require(min, max, stepIndex);
            }
        }
        // About half a second of steps, but at least 2: 25 at dt 0.02, 2 at dt 0.5.
        int keep = Math.Max(2, (int)MathF.Ceiling(0.5f / dt));
        for (int t = 0; t < terrains.Count; t++) terrains[t].tiles?.ReleaseUnused(stepIndex, keep);
    }

    bool AnyColliderLayerHits(Rigidbody rb, int terrainLayer)
    {
        foreach (Collider c in rb.colliders)
            if (!c.IsTrigger && (layerMasks[terrainLayer] & (1 << c.Layer)) != 0) return true;
        return false;
    }

    internal JRigidBody CreateTileBody(TerrainCollider tc, TerrainTriangle[] triangles)
    {
        JRigidBody b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Tag = tc;
        foreach (TerrainTriangle t in triangles)
        {
            b.AddShape(t, MassInertiaUpdateMode.Preserve);
            shapeOwners[t.ShapeId] = t;
        }
        ApplyMaterial(b, null, tc);
        return b;
    }

    internal void DestroyTileBody(JRigidBody body, TerrainTriangle[] triangles)
    {
        foreach (TerrainTriangle t in triangles) shapeOwners.Remove(t.ShapeId);
        // With the world disposed, only the owner entries are left to drop.
        if (!disposed) world.Remove(body);
    }
}

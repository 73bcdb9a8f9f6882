/*
 * Works out which colliders started or stopped overlapping a trigger since the last pass.
 * TriggerPass swaps the current and previous sets, collects this step's pairs from a broad-phase
 * box query confirmed by Overlaps, tests terrains separately, then compares the key sets to fill
 * triggerExits and triggerEnters. The pair lists keep the colliders themselves, while the key sets
 * prevent duplicates and make the comparison quick.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>Trigger overlaps, found after each step.</summary>
internal sealed partial class PhysicsSystem
{
    struct TriggerPair
    {
        public Collider A, B;
        public long Key;
    }

    List<TriggerPair> previousPairs = new(256), currentPairs = new(256);
    HashSet<long> previousKeys = new(256), currentKeys = new(256);
    readonly List<TriggerPair> triggerExits = new(64), triggerEnters = new(64);

    /// <summary>Finds every trigger overlap after the step; works for static, kinematic and dynamic triggers alike.</summary>
    void TriggerPass()
    {
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        // After the swap these hold the pairs from two passes ago; clearing them reuses their
        // storage and leaves the last pass's results in the previous fields.
        currentPairs.Clear();
        currentKeys.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            Collider trigger = triggers[i];
            if (!trigger.shapesInWorld || !trigger.IsActiveAndEnabled || trigger.shapes.Length == 0) continue;
            JBoundingBox box = trigger.shapes[0].WorldBoundingBox;
            for (int s = 1; s < trigger.shapes.Length; s++)
            {
                JBoundingBox sb = trigger.shapes[s].WorldBoundingBox;
                JBoundingBox.CreateMerged(in box, in sb, out box);
            }
            candidates.Clear();
            var sink = new ProxySink { List = candidates };
            world.DynamicTree.Query(ref sink, in box);
            for (int k = 0; k < candidates.Count; k++)
            {
                // Terrain triangles exist just where tiles have been lent, so terrain is left to
                // the loop below, which asks the terrain itself.
                if (candidates[k] is not IOwnedShape owned || candidates[k] is TerrainTriangle) continue;
                Collider other = owned.Owner;
                if (other == trigger || !other.shapesInWorld || !other.IsActiveAndEnabled) continue;
                if (trigger.attached == null && other.attached == null) continue; // one side must have a body
                if (trigger.attached != null && trigger.attached == other.attached) continue;
                if (!LayersCollide(trigger.Layer, other.Layer) || CollidersIgnored(trigger, other)) continue;
                long key = PairKey(trigger.id, other.id);
                // A collider with several shapes can come up several times. The key is stored on a
                // hit alone, so a miss on its first shape still lets the second be tested, and
                // after a hit the rest are skipped.
                if (currentKeys.Contains(key)) continue;
                if (!Overlaps(trigger, (RigidBodyShape)candidates[k])) continue;
                currentKeys.Add(key);
                currentPairs.Add(new TriggerPair { A = trigger, B = other, Key = key });
            }
            // Terrain follows the rule above that one side must have a body, and here that side
            // has to be the trigger.
            if (trigger.attached == null) continue;
            for (int t = 0; t < terrains.Count; t++)
            {
                TerrainCollider terrain = terrains[t];
                if (!terrain.IsActiveAndEnabled || !LayersCollide(trigger.Layer, terrain.Layer) || CollidersIgnored(trigger, terrain)) continue;
                long key = PairKey(trigger.id, terrain.id);
                if (currentKeys.Contains(key)) continue;
                bool hit = false;
                foreach (RigidBodyShape s in trigger.shapes) if (terrain.Overlaps(s)) { hit = true; break; }
                if (!hit) continue;
                currentKeys.Add(key);
                currentPairs.Add(new TriggerPair { A = trigger, B = terrain, Key = key });
            }
        }
        triggerExits.Clear();
        triggerEnters.Clear();
        // With keys 1 and 2 before and 2 and 3 now, 1 goes to the exits, 3 to the enters, and 2 to
        // neither.
        foreach (TriggerPair p in previousPairs) if (!currentKeys.Contains(p.Key)) triggerExits.Add(p);
        foreach (TriggerPair p in currentPairs) if (!previousKeys.Contains(p.Key)) triggerEnters.Add(p);
    }

    static bool Overlaps(Collider trigger, RigidBodyShape other)
    {
        JRigidBody? ob = other.RigidBody;
        if (ob == null) return false;
        JQuaternion qo = ob.Orientation;
        JVector po = ob.Position;
        JBoundingBox obox = other.WorldBoundingBox;
        foreach (RigidBodyShape s in trigger.shapes)
        {
            JRigidBody? tb = s.RigidBody;
            if (tb == null) continue;
            JBoundingBox tbox = s.WorldBoundingBox;
            // The query box covered the trigger's shapes together, so a single shape may be far
            // from the candidate; this cheap test spares it the narrow phase.
            if (JBoundingBox.Disjoint(in tbox, in obox)) continue;
            JQuaternion qt = tb.Orientation;
            JVector pt = tb.Position;
            if (NarrowPhase.Overlap(s, other, in qt, in qo, in pt, in po)) return true;
        }
        return false;
    }
}

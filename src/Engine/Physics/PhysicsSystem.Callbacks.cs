/*
 * Hands the collected contact and trigger events to component handlers. DeliverEvents walks
 * collisions, then trigger exits, then enters, and tells both sides of each pair. Deliver picks
 * the collider's object and its body's object, and DeliverTo calls the components whose type
 * overrides the handler. Handlers are free to remove colliders or components, so registration and
 * liveness are checked again between calls.
 */
using System.Reflection;

namespace TorusRider.Engine.Physics;

/// <summary>Delivery of trigger and collision events to the components that handle them.</summary>
internal sealed partial class PhysicsSystem
{
    /// <summary>
    /// One instance serves every collision call and is refilled before each side is told, so a
    /// handler that keeps the reference will see later contacts in it.
    /// </summary>
    readonly Collision collision = new();
    readonly List<Component> receivers = new();

    const int HandlesTriggerEnter = 1, HandlesTriggerExit = 2, HandlesCollisionEnter = 4;
    /// <summary>
    /// Overrides are found by reflection, so the answer is kept per component type.
    /// </summary>
    static readonly Dictionary<Type, int> handlerFlags = new();

    void DeliverEvents()
    {
        for (int i = 0; i < collisionEventCount; i++)
        {
            CollisionEvent e = collisionEvents[i];
            // A handler for an earlier event may have removed either collider.
            if (!e.A.registered || !e.B.registered) continue;
            FillCollision(e, flip: false);
            Deliver(e.A, HandlesCollisionEnter, e.B);
            // Checked again because A's own handlers have run in between.
            if (!e.A.registered || !e.B.registered) continue;
            FillCollision(e, flip: true);
            Deliver(e.B, HandlesCollisionEnter, e.A);
        }
        collisionEventCount = 0;
        for (int i = 0; i < triggerExits.Count; i++)
        {
            TriggerPair p = triggerExits[i];
            // Unlike enters, exits are reported for colliders that are no longer registered, so a
            // removed collider still ends its overlap; DeliverTo drops destroyed and inactive
            // objects.
            Deliver(p.A, HandlesTriggerExit, p.B);
            Deliver(p.B, HandlesTriggerExit, p.A);
        }
        for (int i = 0; i < triggerEnters.Count; i++)
        {
            TriggerPair p = triggerEnters[i];
            if (!p.A.registered || !p.B.registered) continue;
            Deliver(p.A, HandlesTriggerEnter, p.B);
            Deliver(p.B, HandlesTriggerEnter, p.A);
        }
        triggerExits.Clear();
        triggerEnters.Clear();
    }

    void FillCollision(in CollisionEvent e, bool flip)
    {
        Collider self = flip ? e.B : e.A, other = flip ? e.A : e.B;
        collision.Collider = other;
        collision.Rigidbody = other.attached;
        // The velocity is relative, so its sign turns with the point of view.
        collision.RelativeVelocity = flip ? -e.RelativeVelocity : e.RelativeVelocity;
        // Contacts beyond the buffer's size are left out.
        int n = Math.Min(e.ContactCount, collision.contactBuffer.Length);
        for (int k = 0; k < n; k++)
        {
            ContactRecord r = contactRecords[e.FirstContact + k];
            // Jitter's normal points from A to B; each side sees it pointing at itself.
            collision.contactBuffer[k] = new ContactPoint
            {
                Point = r.Point,
                Normal = flip ? r.Normal : -r.Normal,
                Separation = r.Separation,
                ThisCollider = self,
                OtherCollider = other,
            };
        }
        // Entries past this count are left over from earlier events.
        collision.contactCount = n;
    }

    /// <summary>Calls the handler on components of the collider's object and of its body's object.</summary>
    void Deliver(Collider self, int kind, Collider other)
    {
        GameObject go = self.GameObject;
        DeliverTo(go, kind, other);
        // Read after the first delivery, whose handlers may have changed the body. The comparison
        // below keeps a collider on the body's own object from being told twice.
        GameObject? bodyObject = self.attached?.GameObject;
        if (bodyObject != null && bodyObject != go) DeliverTo(bodyObject, kind, other);
    }

    void DeliverTo(GameObject go, int kind, Collider other)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        // Receivers are gathered before any is called, because a handler may add or remove
        // components and so change the list being walked.
        receivers.Clear();
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if ((HandlerFlags(list[i].GetType()) & kind) != 0) receivers.Add(list[i]);
        for (int i = 0; i < receivers.Count; i++)
        {
            // An earlier receiver may have destroyed this one or deactivated the object.
            Component c = receivers[i];
            // Like the frame calls, but disabled components hear contacts too (so they can wake up on one).
            if (c.destroyed || !c.awoken || !go.ActiveInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case HandlesTriggerEnter: c.OnTriggerEnter(other); break;
                    case HandlesTriggerExit: c.OnTriggerExit(other); break;
                    // The collision case passes the shared object that FillCollision has prepared,
                    // not other.
                    default: c.OnCollisionEnter(collision); break;
                }
            }
            catch (Exception ex)
            {
                // Caught per component, so one failing handler does not keep the event from the
                // rest.
                Log.Exception(ex, $"{c.GetType().Name} on '{go.Name}'");
            }
        }
        receivers.Clear();
    }

    static int HandlerFlags(Type t)
    {
        if (handlerFlags.TryGetValue(t, out int f)) return f;
        f = 0;
        if (Overrides(t, nameof(Component.OnTriggerEnter))) f |= HandlesTriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerExit))) f |= HandlesTriggerExit;
        if (Overrides(t, nameof(Component.OnCollisionEnter))) f |= HandlesCollisionEnter;
        handlerFlags[t] = f;
        return f;
    }

    static bool Overrides(Type t, string name)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The lookup returns the most derived version, so a declaring type of Component means that
        // nothing overrides it.
        return m != null && m.DeclaringType != typeof(Component);
    }
}

using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine.Physics;

// Contacts: new solid contacts turned into collision events.
public sealed partial class PhysicsWorld
{
    private void OnBeginCollide(Arbiter arbiter)
    {
        for (int i = 0; i < newContacts.Count; i++)
        {
            if (newContacts[i].Arbiter == arbiter)
            {
                return;
            }
        }

        // Velocities as they meet, before the solver has answered the impact.
        newContacts.Add((arbiter, arbiter.Handle.Data.Key, arbiter.Body1.Velocity, arbiter.Body2.Velocity));
    }

    private void CollectContacts()
    {
        for (int i = 0; i < newContacts.Count; i++)
        {
            var (arbiter, key, v1, v2) = newContacts[i];
            if (arbiter.Handle.IsZero)
            {
                continue;
            }

            ref var data = ref arbiter.Handle.Data;
            if (data.Key.Key1 != key.Key1 || data.Key.Key2 != key.Key2)
            {
                continue;
            }

            var a = EntryOf(arbiter.Body1, key);
            var b = EntryOf(arbiter.Body2, key);
            if (a is null || b is null || a.Dead || b.Dead)
            {
                continue;
            }

            // The ground is many triangles: rolling onto the next one is not a new contact.
            if (a.Shape.Kind == ShapeKind.Terrain && AlreadyTouching(i, arbiter.Body2, b, a))
            {
                continue;
            }

            if (b.Shape.Kind == ShapeKind.Terrain && AlreadyTouching(i, arbiter.Body1, a, b))
            {
                continue;
            }

            var normal = ContactPoint(arbiter, ref data, a, b, out var point);
            var va = FromJ(v1);
            var vb = FromJ(v2);
            var forA = new Collision(a.Collider, b.Collider, point, normal, va - vb);
            var forB = new Collision(b.Collider, a.Collider, point, -normal, vb - va);
            events.Add(new PhysicsEvent(PhysicsEventKind.CollisionStart, a, b, forA, forB));
        }

        newContacts.Clear();
    }

    /// <summary>Where the contact is and its normal, pointing from <paramref name="b"/> toward
    /// <paramref name="a"/>; between the shapes' centres when Jitter2 kept no contact point.</summary>
    private static Vector3 ContactPoint(Arbiter arbiter, ref ContactData data, ColliderEntry a, ColliderEntry b, out Vector3 point)
    {
        Vector3 normal;
        bool ground = a.Shape.Kind == ShapeKind.Terrain || b.Shape.Kind == ShapeKind.Terrain;
        if ((data.UsageMask & ContactData.MaskContactAll) != 0)
        {
            ref var c = ref FirstContact(ref data);
            point = FromJ(arbiter.Body1.Position + c.RelativePosition1);
            normal = FromJ(c.Normal);
            if (ground)
            {
                // The centre of the ground's box says nothing of which side of a slope or a face
                // a body is on; Jitter2's normal points from the arbiter's first body to its second.
                return -normal;
            }
        }
        else
        {
            point = (a.Shape.Center + b.Shape.Center) * 0.5f;
            if (ground)
            {
                return a.Shape.Kind == ShapeKind.Terrain ? -Vector3.UnitY : Vector3.UnitY;
            }

            normal = Normalize(a.Shape.Center - b.Shape.Center, out var n) ? n : Vector3.UnitY;
        }

        // Each side gets the normal pointing from the other side toward itself.
        return Vector3.Dot(normal, a.Shape.Center - b.Shape.Center) < 0f ? -normal : normal;
    }

    /// <summary>True when <paramref name="collider"/> (on <paramref name="body"/>) already had a
    /// contact with <paramref name="terrain"/> before the new contact number <paramref name="index"/>.</summary>
    private bool AlreadyTouching(int index, JBody body, ColliderEntry collider, ColliderEntry terrain)
    {
        var ground = terrain.StaticBody;
        foreach (var other in body.Contacts)
        {
            if (other == newContacts[index].Arbiter || (other.Body1 != ground && other.Body2 != ground) || other.Handle.IsZero)
            {
                continue;
            }

            if (EntryOf(body, other.Handle.Data.Key) != collider)
            {
                continue;
            }

            int seen = -1;
            for (int k = 0; k < newContacts.Count; k++)
            {
                if (newContacts[k].Arbiter == other)
                {
                    seen = k;
                    break;
                }
            }

            // Older contacts, and new ones handled earlier in this step, mean it was touching.
            if (seen < index)
            {
                return true;
            }
        }

        return false;
    }

    private static ref ContactData.Contact FirstContact(ref ContactData data)
    {
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            return ref data.Contact0;
        }

        if ((data.UsageMask & ContactData.MaskContact1) != 0)
        {
            return ref data.Contact1;
        }

        if ((data.UsageMask & ContactData.MaskContact2) != 0)
        {
            return ref data.Contact2;
        }

        return ref data.Contact3;
    }

    private ColliderEntry? EntryOf(JBody body, ArbiterKey key)
    {
        switch (body.Tag)
        {
            case ColliderEntry e:
                return e;
            case BodyEntry:
                if (compoundShapes.TryGetValue(key.Key1, out var e1) && e1.Body?.J == body)
                {
                    return e1;
                }

                if (compoundShapes.TryGetValue(key.Key2, out var e2) && e2.Body?.J == body)
                {
                    return e2;
                }

                return null;
            default:
                return null;
        }
    }
}

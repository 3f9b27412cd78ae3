using System;
using System.Collections.Generic;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// The bodies and springs of one world and their fixed step: kinematic bodies take their code
/// moves, the rest gather forces, springs pull, and every simulated body moves by its velocity.
/// Lists keep a gap where a body or joint left and are closed up at the next step.
/// </summary>
internal sealed class BodySimulation
{
    private readonly List<Rigidbody?> _bodies = new(64);
    private readonly List<SpringJoint?> _joints = new(64);
    private bool _bodyGaps;
    private bool _jointGaps;

    /// <summary>Enabled bodies on active objects.</summary>
    public int bodyCount { get; private set; }

    /// <summary>Integrates every body over <paramref name="dt"/> seconds and writes the moved ones' transforms.</summary>
    public void Simulate(float dt, Vector3 gravity)
    {
        if (_bodyGaps) Compact(_bodies, ref _bodyGaps);
        if (_jointGaps) Compact(_joints, ref _jointGaps);
        float invDt = 1f / dt;
        GatherForces(dt, invDt, gravity);
        List<SpringJoint?> joints = _joints;
        for (int i = 0; i < joints.Count; i++) SolveSpring(joints[i]!, dt, invDt);
        Integrate(dt);
    }

    /// <summary>Makes room for <paramref name="bodies"/> bodies in all, so that as many can join without the list growing then.</summary>
    public void EnsureCapacity(int bodies) => _bodies.EnsureCapacity(bodies);

    public void Clear()
    {
        _bodies.Clear();
        _joints.Clear();
        bodyCount = 0;
    }

    public void AddBody(Rigidbody b)
    {
        b.cachedTransform = b.transform;
        b.lastPosition = b.cachedTransform.position;
        b.index = _bodies.Count;
        _bodies.Add(b);
        bodyCount++;
    }

    public void RemoveBody(Rigidbody b)
    {
        _bodies[b.index] = null;
        b.index = -1;
        _bodyGaps = true;
        bodyCount--;
    }

    public void AddJoint(SpringJoint j)
    {
        j.index = _joints.Count;
        _joints.Add(j);
    }

    public void RemoveJoint(SpringJoint j)
    {
        _joints[j.index] = null;
        j.index = -1;
        _jointGaps = true;
    }

    /// <summary>Kinematic bodies take their code moves and report them as velocity; the rest gather forces.</summary>
    private void GatherForces(float dt, float invDt, Vector3 gravity)
    {
        List<Rigidbody?> bodies = _bodies;
        int n = bodies.Count;
        for (int i = 0; i < n; i++)
        {
            Rigidbody b = bodies[i]!;
            if (b.isKinematic)
            {
                Transform t = b.cachedTransform!;
                if (b.hasMoveRotation)
                {
                    t.rotation = b.moveRotation;
                    b.hasMoveRotation = false;
                }
                if (b.hasMovePosition)
                {
                    t.position = b.movePosition;
                    b.hasMovePosition = false;
                }
                Vector3 p = t.position;
                b.velocity = (p - b.lastPosition) * invDt;
                b.lastPosition = p;
                b.force = Vector3.Zero;
                continue;
            }
            if (b.useGravity || b.force != Vector3.Zero)
            {
                Vector3 acc = b.force / b.mass;
                if (b.useGravity) acc += gravity;
                b.velocity += acc * dt;
                b.force = Vector3.Zero;
            }
        }
    }

    /// <summary>Moves every simulated body by its velocity and writes the transforms that moved.</summary>
    private void Integrate(float dt)
    {
        List<Rigidbody?> bodies = _bodies;
        int n = bodies.Count;
        for (int i = 0; i < n; i++)
        {
            Rigidbody b = bodies[i]!;
            if (b.isKinematic) continue;
            Transform t = b.cachedTransform!;
            RigidbodyConstraints fr = b.constraints;
            Vector3 v = b.velocity;
            if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
            if ((fr & RigidbodyConstraints.FreezePosition) != 0)
            {
                if ((fr & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
                if ((fr & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
                if ((fr & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
            }
            b.velocity = v;
            // Springs do not write transforms, so this is where the body stood when the step began.
            Vector3 from = t.position;
            Vector3 to;
            if (b.hasMovePosition)
            {
                to = b.movePosition;
                b.hasMovePosition = false;
            }
            else
            {
                to = from + v * dt;
            }
            if (to != from) t.position = to;
            b.lastPosition = to;

            if (b.hasMoveRotation)
            {
                t.rotation = b.moveRotation;
                b.hasMoveRotation = false;
            }
            else if (b.angularVelocity != Vector3.Zero)
            {
                Vector3 w = b.angularVelocity;
                if (b.angularDrag > 0f) w *= 1f / (1f + b.angularDrag * dt);
                if ((fr & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
                if ((fr & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
                if ((fr & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
                b.angularVelocity = w;
                float rate = w.Length();
                if (rate > 0f) t.rotation = Quaternion.CreateFromAxisAngle(w / rate, rate * dt) * t.rotation;
            }
        }
    }

    /// <summary>
    /// Implicit spring-damper step between the joint's two anchor points. With u the relative
    /// velocity after the step and e the stretch, solving u = u0 + dt/m (-k (e + dt u) - c u) for
    /// u gives a step that cannot blow up, however stiff the spring or short the step.
    /// </summary>
    private static void SolveSpring(SpringJoint j, float dt, float invDt)
    {
        Rigidbody? b = j.body;
        if (b is null || b.isDestroyed)
        {
            b = j.body = j.GetComponent<Rigidbody>();
            if (b is null) return;
        }
        if (b.index < 0 || b.isKinematic)
        {
            j.hasLastConnectedPoint = false;
            return;
        }
        Rigidbody? cb = j.connectedBody;
        if (cb is not null && cb.isDestroyed) return;
        if (!j.anchorConfigured) j.ConfigureAnchor();

        Transform bt = b.cachedTransform!;
        Vector3 anchor = j.anchor;
        Vector3 pa = anchor == Vector3.Zero ? bt.position : bt.TransformPoint(anchor);
        Vector3 pc;
        Vector3 vc;
        bool connectedMoves = cb is not null && cb.index >= 0 && !cb.isKinematic;
        if (cb is null)
        {
            pc = j.connectedAnchor;
            vc = Vector3.Zero;
        }
        else
        {
            Transform ct = cb.cachedTransform ?? cb.transform;
            pc = ct.TransformPoint(j.connectedAnchor);
            if (connectedMoves) vc = cb.velocity + Vector3.Cross(cb.angularVelocity, pc - ct.position);
            // A body moved by code: the anchor point's own motion over the last step, turning included.
            else vc = j.hasLastConnectedPoint ? (pc - j.lastConnectedPoint) * invDt : Vector3.Zero;
        }
        j.lastConnectedPoint = pc;
        j.hasLastConnectedPoint = true;

        float m1 = b.mass;
        float mEff = m1;
        float m2 = 0f;
        if (connectedMoves)
        {
            m2 = cb!.mass;
            mEff = m1 * m2 / (m1 + m2);
        }
        Vector3 d = pa - pc;
        Vector3 u0 = b.velocity - vc;
        Vector3 e;
        float minD = j.minDistance;
        float maxD = MathF.Max(j.maxDistance, minD);
        if (maxD <= 0f)
        {
            e = d;
        }
        else
        {
            float dist = d.Length();
            Vector3 dir;
            if (dist > maxD)
            {
                dir = d / dist;
                e = dir * (dist - maxD);
            }
            else if (dist < minD && dist > 1e-6f)
            {
                dir = d / dist;
                e = dir * (dist - minD);
            }
            else
            {
                return;
            }
            // Only the stretch direction is sprung; sideways motion inside the range is free.
            u0 = dir * Vector3.Dot(u0, dir);
        }
        float kd = dt * j.spring / mEff;
        Vector3 u = (u0 - e * kd) / (1f + dt * j.damper / mEff + dt * kd);
        Vector3 du = u - u0;
        b.velocity += du * (mEff / m1);
        if (connectedMoves) cb!.velocity -= du * (mEff / m2);
    }

    private static void Compact<T>(List<T?> list, ref bool gaps) where T : Behaviour
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            T? item = list[r];
            if (item is null) continue;
            list[w] = item;
            switch (item)
            {
                case Rigidbody rb:
                    rb.index = w;
                    break;
                case SpringJoint sj:
                    sj.index = w;
                    break;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        gaps = false;
    }
}

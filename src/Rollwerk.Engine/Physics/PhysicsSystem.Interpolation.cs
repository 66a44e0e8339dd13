using System.Numerics;

namespace Rollwerk.Engine;

public sealed partial class RigidBody
{
    /// <summary>Object pose at the start of step <see cref="PrevStep"/> (after game moves were taken over).</summary>
    internal Vector3 PrevPos;
    internal Quaternion PrevRot = Quaternion.Identity;
    internal int PrevStep = -1;
    /// <summary>The transform shows the drawn pose; <see cref="SimLocalPos"/> and <see cref="SimLocalRot"/> hold the simulated one.</summary>
    internal bool ShowingDrawn;
    internal Vector3 SimLocalPos;
    internal Quaternion SimLocalRot = Quaternion.Identity;
    internal Vector3 DrawPos;
    internal Quaternion DrawRot = Quaternion.Identity;
    internal bool DrawPending;
    /// <summary>Scratch: the transform was not written by game code since the physics last wrote it.</summary>
    internal bool InSync;
}

/// <summary>
/// Smoothing of the drawn pose. Physics runs at a fixed step and frames see zero, one or two steps, so
/// a body drawn at its step pose judders. After the frame's steps, each interpolating body's transform
/// shows the pose blended between the step before and the latest step by the fraction of a step
/// that has accumulated since (position lerp, rotation normalised lerp): the frame and late-frame
/// hooks, the camera among them, and the renderer see even motion, one step behind the simulation.
/// At the end of the frame the simulated pose is put back, unless game code wrote the transform in
/// the meantime: then the written pose wins and moves the body at the next step, as any write does.
/// Children follow the drawn pose because they are children.
/// </summary>
public sealed partial class PhysicsSystem
{
    private bool _showingDrawn;

    /// <summary>Remembers where the interpolating bodies start this step.</summary>
    private void RecordStepStartPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Interpolation != BodyInterpolation.Interpolate) continue;
            var t = b.Transform;
            b.PrevPos = t.Position;
            b.PrevRot = t.Rotation;
            b.PrevStep = _stepIndex;
        }
    }

    public override void AfterPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        float alpha = step > 0f ? Math.Clamp((float)(Time.Accumulator / step), 0f, 1f) : 1f;
        bool any = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            b.InSync = b.PoseStamp == t.WorldStamp;
            b.DrawPending = false;
            // Only a pose that is the result of the latest step, and that game code left alone.
            if (b.Interpolation != BodyInterpolation.Interpolate || !b.InSync || b.PrevStep != _stepIndex || b.J is null) continue;
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos == b.PrevPos && rot == b.PrevRot) continue;
            b.DrawPos = Vector3.Lerp(b.PrevPos, pos, alpha);
            b.DrawRot = Quaternion.Lerp(b.PrevRot, rot, alpha); // takes the shorter way and normalises
            b.SimLocalPos = t.LocalPosition;
            b.SimLocalRot = t.LocalRotation;
            b.DrawPending = true;
            any = true;
        }
        if (!any) return;
        // World poses were taken before any write, so a drawn parent does not shift a drawn child.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.DrawPending) continue;
            b.DrawPending = false;
            b.Transform.SetPositionAndRotation(b.DrawPos, b.DrawRot);
            b.ShowingDrawn = true;
        }
        // The drawn pose is not a move by game code (also for bodies below a drawn one).
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.InSync) b.PoseStamp = b.Transform.WorldStamp;
        }
        _showingDrawn = true;
    }

    public override void EndFrame() => RestoreSimulatedPoses();

    /// <summary>Puts the simulated poses back where game code did not write the transform since it was drawn.</summary>
    private void RestoreSimulatedPoses()
    {
        if (!_showingDrawn) return;
        _showingDrawn = false;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].InSync = _bodies[i].PoseStamp == _bodies[i].Transform.WorldStamp;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.ShowingDrawn) continue;
            b.ShowingDrawn = false;
            if (b.InSync) b.Transform.SetLocalPositionAndRotation(b.SimLocalPos, b.SimLocalRot);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.InSync) b.PoseStamp = b.Transform.WorldStamp;
        }
    }

    /// <summary>A body leaving the simulation while drawn keeps its simulated pose.</summary>
    private static void RestoreLeaving(RigidBody b)
    {
        if (!b.ShowingDrawn) return;
        b.ShowingDrawn = false;
        if (b.PoseStamp == b.Transform.WorldStamp) b.Transform.SetLocalPositionAndRotation(b.SimLocalPos, b.SimLocalRot);
    }
}

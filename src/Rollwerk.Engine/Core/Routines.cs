/*
 * Runs coroutine-like routines and delayed method calls on the thread of the caller, driven by
 * calls to Resume and Tick. Start runs a body up to its first wait, and Advance stores that wait
 * in the Routine. Resume later picks the routines whose wait fits the given phase and advances
 * them again. Finish marks a routine done and takes it off its owner's list, while the static
 * Active list is purged at the end of Resume. DelayedCalls keeps its own list and shares only the
 * clock.
 */
using System.Collections;

namespace Rollwerk.Engine;

/// <summary>Waits a timed routine can yield.</summary>
public static class Wait
{
    /// <summary>Resume at the next frame (same as yielding null).</summary>
    public static readonly object NextFrame = new WaitMarker("NextFrame");
    /// <summary>Resume after the next physics step (its frame time reads as the step length).</summary>
    public static readonly object PhysicsStep = new WaitMarker("PhysicsStep");
    /// <summary>Resume at the end of the current frame, after drawing.</summary>
    public static readonly object EndOfFrame = new WaitMarker("EndOfFrame");

    /// <summary>
    /// Markers are recognised by reference; the name serves only ToString.
    /// </summary>
    private sealed class WaitMarker(string name) { public override string ToString() => name; }
}

/// <summary>Resume after this many seconds of scaled game time (does not advance while paused).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running timed routine, owned by a behaviour.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost nested enumerator is on top, and the one given to Start is at the bottom.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal Behaviour Owner;
    internal WaitKind Kind;
    /// <summary>
    /// A point in game time for a Seconds wait and in real time for a RealSeconds wait; other kinds
    /// ignore it.
    /// </summary>
    internal double Until;
    internal Routine? Awaited;
    /// <summary>Frame in which the current wait began: a frame wait never ends in that same frame.</summary>
    internal int WaitFrame;

    internal Routine(Behaviour owner) { Owner = owner; }

    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Serves both as the kind of wait and as the phase given to Resume. Only Frame, PhysicsStep and
/// EndOfFrame release anything as a phase; timed waits and waits for another routine are checked in
/// the Frame phase.
/// </summary>
internal enum WaitKind { Frame, Seconds, RealSeconds, PhysicsStep, EndOfFrame, Routine }

/// <summary>Runs and resumes timed routines.</summary>
internal static class Routines
{
    private static readonly List<Routine> Active = new();
    private static readonly List<Routine> Scratch = new();

    /// <summary>
    /// The routine is entered in both lists before it first runs, so that a StopAll from inside the
    /// body can reach it. A body that never waits is already done when this returns.
    /// </summary>
    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.Stack.Push(body);
        (owner.RoutineList ??= new List<Routine>()).Add(r);
        Active.Add(r);
        Advance(r);
        return r;
    }

    internal static void Stop(Routine? r)
    {
        if (r is null || r.IsDone) return;
        Finish(r);
    }

    internal static void StopAll(Behaviour owner)
    {
        if (owner.RoutineList is null) return;
        // Finish removes from this same list, so the loop needs a copy of it.
        foreach (var r in owner.RoutineList.ToArray()) Finish(r);
        owner.RoutineList.Clear();
    }

    /// <summary>
    /// Leaves the entry in Active, so stopping a routine does not shift that list while Resume
    /// scans it.
    /// </summary>
    private static void Finish(Routine r)
    {
        r.IsDone = true;
        r.Stack.Clear();
        r.Owner.RoutineList?.Remove(r);
    }

    /// <summary>Resumes every routine whose wait of <paramref name="phase"/> is over.</summary>
    internal static void Resume(WaitKind phase)
    {
        // Ready routines are collected first and run afterwards, because their bodies can start or
        // stop others. A routine started during the second loop is not in Scratch and so is not
        // advanced twice.
        Scratch.Clear();
        for (int i = 0; i < Active.Count; i++)
        {
            var r = Active[i];
            if (r.IsDone) continue;
            if (Ready(r, phase)) Scratch.Add(r);
        }
        for (int i = 0; i < Scratch.Count; i++)
        {
            var r = Scratch[i];
            // A routine that ran earlier in this loop may have stopped this one.
            if (r.IsDone) continue;
            var o = r.Owner;
            // An inactive owner ends the routine for good once its wait is over; reactivating the
            // owner does not continue it.
            if (o.IsDestroyed || !o.SceneObject.ActiveInHierarchy) { Finish(r); continue; }
            Advance(r);
        }
        Active.RemoveAll(static r => r.IsDone);
    }

    private static bool Ready(Routine r, WaitKind phase)
    {
        switch (r.Kind)
        {
            // With a null yielded in frame 10, WaitFrame is 10 and the routine resumes in frame 11
            // at the earliest.
            case WaitKind.Frame: return phase == WaitKind.Frame && Time.FrameCount != r.WaitFrame;
            case WaitKind.Seconds: return phase == WaitKind.Frame && Time.FrameTime >= r.Until;
            case WaitKind.RealSeconds: return phase == WaitKind.Frame && Time.RealTime >= r.Until;
            case WaitKind.PhysicsStep: return phase == WaitKind.PhysicsStep;
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.Routine: return phase == WaitKind.Frame && (r.Awaited is null || r.Awaited.IsDone);
        }
        return false;
    }

    /// <summary>
    /// Runs the routine until it yields something that must be waited for, or ends. Nested
    /// enumerators and already finished routines cost no frame.
    /// </summary>
    private static void Advance(Routine r)
    {
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole routine, including the outer enumerators that wait
                // on the failing one.
                Log.Exception(e, r.Owner);
                Finish(r);
                return;
            }
            // Finish has emptied the stack by now, so going on to Pop would throw.
            if (r.IsDone) return; // stopped from inside
            if (!more) { r.Stack.Pop(); continue; }
            var y = top.Current;
            r.WaitFrame = Time.FrameCount;
            switch (y)
            {
                case null: r.Kind = WaitKind.Frame; return;
                // A wait of 0.5 begun at game time 2.0 ends in the first Frame phase at 2.5 or
                // later. Inside a physics step the deadline counts from FixedTime instead.
                case WaitSeconds ws: r.Kind = WaitKind.Seconds; r.Until = Time.FrameTime + ws.Seconds; if (Time.InPhysicsStep) r.Until = Time.FixedTime + ws.Seconds; return;
                case WaitRealSeconds wr: r.Kind = WaitKind.RealSeconds; r.Until = Time.RealTime + wr.Seconds; return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Kind = WaitKind.Routine; r.Awaited = other; return;
                // The nested body starts at once; when it ends it is popped, and the outer one
                // continues in the same call.
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default:
                    if (ReferenceEquals(y, Wait.PhysicsStep)) { r.Kind = WaitKind.PhysicsStep; return; }
                    if (ReferenceEquals(y, Wait.EndOfFrame)) { r.Kind = WaitKind.EndOfFrame; return; }
                    // Wait.NextFrame and any unrecognised value wait one frame, just like null.
                    r.Kind = WaitKind.Frame; return;
            }
        }
        if (!r.IsDone) Finish(r);
    }

    internal static void Reset() { Active.Clear(); Scratch.Clear(); }
}

/// <summary>Delayed calls by method name in scaled game time.</summary>
internal static class DelayedCalls
{
    private sealed class Call { public Behaviour Target = null!; public string Method = ""; public double At; }
    private static readonly List<Call> Calls = new();

    /// <summary>
    /// Only records the call, with a negative delay counted as zero; Tick looks up and invokes the
    /// method.
    /// </summary>
    internal static void Add(Behaviour target, string method, float delay) =>
        Calls.Add(new Call { Target = target, Method = method, At = Time.FrameTime + MathF.Max(0f, delay) });

    internal static void Cancel(Behaviour target) => Calls.RemoveAll(c => ReferenceEquals(c.Target, target));

    internal static void Tick()
    {
        if (Calls.Count == 0) return;
        for (int i = 0; i < Calls.Count; i++)
        {
            var c = Calls[i];
            if (Time.FrameTime < c.At) continue;
            // Removed before the call, so a method that schedules itself again keeps its new
            // entry. Stepping the index back keeps the entry that moves into this slot from being
            // skipped.
            Calls.RemoveAt(i--);
            // A call that falls due while its target is inactive is dropped, not postponed.
            if (c.Target.IsDestroyed || !c.Target.SceneObject.ActiveInHierarchy) continue;
            var m = c.Target.GetType().GetMethod(c.Method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            if (m is null) { Log.Warning($"Delayed call: {c.Target.GetType().Name} has no method '{c.Method}'.", c.Target); continue; }
            // Reflection wraps what the method throws, so the inner exception is logged, and the
            // remaining calls still run.
            try { m.Invoke(c.Target, null); }
            catch (System.Reflection.TargetInvocationException e) { Log.Exception(e.InnerException ?? e, c.Target); }
        }
    }

    internal static void Reset() => Calls.Clear();
}

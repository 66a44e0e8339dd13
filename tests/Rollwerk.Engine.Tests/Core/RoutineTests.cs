/*
 * Checks when routines started on a behaviour run, wait, resume and stop. Most tests call Make for
 * a host and a Host behaviour, start an iterator on it, move time on with Step, and compare either
 * the behaviour's Log or local counters with worked-out values. Log entries carry the frame
 * number, so a test can tell apart resuming in the same frame and in the next one. Frame 0 is the
 * time before the first Step.
 */
using System.Collections;

namespace Rollwerk.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// A routine to be started from inside the frame hook rather than from the test body, which
        /// decides the frame in which its first wait begins.
        /// </summary>
        public Func<Host, IEnumerator>? StartInFrame;
        public Routine? Started;
        public int FrameCount;

        protected internal override void OnFrame()
        {
            FrameCount++;
            Log.Add($"frame{Time.FrameCount}");
            // Cleared before the call, so the routine starts in one frame and not again in the
            // following ones.
            if (StartInFrame is not null) { var f = StartInFrame; StartInFrame = null; Started = StartRoutine(f(this)); }
        }
    }

    /// <summary>
    /// Logs a step before each wait and an end after the last, so count waits give count + 1
    /// entries. With count 0 it ends without waiting. The same wait object is yielded each time.
    /// </summary>
    private static IEnumerator Steps(Host h, object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            h.Log.Add($"step{i}@{Time.FrameCount}");
            yield return wait;
        }
        h.Log.Add($"end@{Time.FrameCount}");
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. A using declaration cannot
    /// deconstruct a tuple, which is why the tests hand it to a separate "using var _".
    /// </summary>
    private static (HeadlessHost host, Host h) Make()
    {
        var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        return (host, h);
    }

    [Fact]
    public void FirstRunIsSynchronous_UpToTheFirstWait()
    {
        var (host, h) = Make();
        using var _ = host;
        var r = h.StartRoutine(Steps(h, null, 1));
        Assert.Equal(new[] { "step0@0" }, h.Log);
        Assert.False(r.IsDone);
        var done = h.StartRoutine(Steps(h, null, 0));
        Assert.True(done.IsDone); // a routine without waits completes inside the call
        Assert.Equal("end@0", h.Log[^1]);
    }

    [Fact]
    public void YieldNull_FromAFrameHook_ResumesInTheNextFrame()
    {
        var (host, h) = Make();
        using var _ = host;
        h.StartInFrame = x => Steps(x, null, 2);
        host.Step(3);
        // In frame 1 the first step runs inside the hook. From then on the routine resumes after
        // the frame hook, so "frame2" stands before "step1@2".
        Assert.Equal(new[] { "frame1", "step0@1", "frame2", "step1@2", "frame3", "end@3" }, h.Log);
    }

    [Fact]
    public void EndOfFrame_ResumesAfterTheFrameHooksOfTheSameFrame()
    {
        var (host, h) = Make();
        using var _ = host;
        h.StartInFrame = x => Steps(x, Wait.EndOfFrame, 2);
        host.Step(2);
        // The wait from the hook ends within frame 1. The next one is yielded at the end of that
        // frame and so lasts until the end of frame 2, instead of being served again at once.
        Assert.Equal(new[] { "frame1", "step0@1", "step1@1", "frame2", "end@2" }, h.Log);
    }

    [Fact]
    public void PhysicsStepWait_ResumesOncePerStep_WithStepLengthAsFrameTime()
    {
        var (host, h) = Make();
        using var _ = host;
        var times = new List<float>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.PhysicsStep;
                // A failed assertion here would not reach the test directly, since the engine logs
                // exceptions from routines and ends the routine. It would show as a missing entry
                // in times.
                Assert.True(Time.InPhysicsStep);
                times.Add(Time.DeltaTime);
            }
        }
        var r = h.StartRoutine(Body());
        host.Step(1, 0.05f); // two steps of 0.02 in this frame
        Assert.Equal(2, times.Count);
        host.Step(1, 0.01f); // 0.01 + 0.01 owed = one more step
        // The routine sees the step length of 0.02 as DeltaTime, not the frame lengths of 0.05 and
        // 0.01.
        Assert.Equal(new[] { 0.02f, 0.02f, 0.02f }, times);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ScaledSecondsFreezeAtTimeScaleZero_RealSecondsAndFramesDoNot()
    {
        var (host, h) = Make();
        using var _ = host;
        bool scaledDone = false, realDone = false;
        int physicsRuns = 0;
        IEnumerator Scaled() { yield return new WaitSeconds(0.5f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitRealSeconds(0.5f); realDone = true; }
        IEnumerator Physics() { while (true) { yield return Wait.PhysicsStep; physicsRuns++; } }
        h.StartRoutine(Scaled());
        h.StartRoutine(Real());
        h.StartRoutine(Physics());
        Time.TimeScale = 0f;
        host.Step(40, 0.02f); // 0.8 s of real time
        Assert.True(realDone);
        Assert.False(scaledDone);
        Assert.Equal(0, physicsRuns);
        Assert.Equal(40, h.FrameCount); // frame hooks still run while paused
        Time.TimeScale = 1f;
        host.Step(24, 0.02f);
        Assert.False(scaledDone); // 0.48 s of game time so far
        host.Step(2, 0.02f);
        Assert.True(scaledDone);
        // One step for each of the 24 + 2 unpaused frames. The 0.8 s spent paused is not owed and
        // brings no catch-up steps.
        Assert.Equal(26, physicsRuns);
    }

    [Fact]
    public void StopByHandle_StopsOnlyThatRoutine_StopAllStopsTheRest()
    {
        var (host, h) = Make();
        using var _ = host;
        int a = 0, b = 0, c = 0;
        // Ticks before it waits, so starting the routine already counts once.
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = h.StartRoutine(Count(() => a++));
        h.StartRoutine(Count(() => b++));
        h.StartRoutine(Count(() => c++));
        host.Step(2);
        h.StopRoutine(ra);
        h.StopRoutine(ra); // a second stop of the same handle is ignored
        h.StopRoutine(null);
        host.Step(2);
        Assert.True(ra.IsDone);
        // One tick at the start and two from the first two frames make 3, where a stops. The other
        // two run for two more frames and reach 5.
        Assert.Equal((3, 5, 5), (a, b, c));
        h.StopAllRoutines();
        host.Step(2);
        Assert.Equal((3, 5, 5), (a, b, c));
    }

    [Fact]
    public void NestedRoutines_RunToTheirEndBeforeTheOuterGoesOn()
    {
        var (host, h) = Make();
        using var _ = host;
        IEnumerator Inner(string name) { h.Log.Add($"{name}-a@{Time.FrameCount}"); yield return null; h.Log.Add($"{name}-b@{Time.FrameCount}"); }
        IEnumerator Outer()
        {
            yield return Inner("enum");                     // a nested enumerator continues at once
            h.Log.Add($"after-enum@{Time.FrameCount}");
            yield return h.StartRoutine(Inner("handle"));   // a routine handle: wait until it has finished
            h.Log.Add($"after-handle@{Time.FrameCount}");
        }
        var outer = h.StartRoutine(Outer());
        host.Step(4);
        // The behaviour's own frame hook writes to the same log, so its entries are filtered out.
        var seq = h.Log.Where(l => !l.StartsWith("frame")).ToArray();
        // The outer routine goes on in the frame after the awaited one finished.
        Assert.Equal(new[] { "enum-a@0", "enum-b@1", "after-enum@1", "handle-a@1", "handle-b@2", "after-handle@3" }, seq);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void RoutinesOfDestroyedOrDeactivatedOwners_DoNotResume()
    {
        var (host, h) = Make();
        using var _ = host;
        var other = new SceneObject("other").AddComponent<Host>();
        int n1 = 0, n2 = 0;
        // Waits before it ticks, so the count is 0 after the start and 1 after the first frame.
        IEnumerator Count(Action tick) { while (true) { yield return null; tick(); } }
        h.StartRoutine(Count(() => n1++));
        other.StartRoutine(Count(() => n2++));
        host.Step(1);
        // Destroys the component alone, not its scene object, whereas the next line deactivates
        // the whole object of the other owner. Both routines must stay at 1.
        EngineObject.Destroy(h);
        other.SceneObject.SetActive(false);
        host.Step(3);
        Assert.Equal((1, 1), (n1, n2));
    }

    [Fact]
    public void ExceptionInsideARoutine_IsLogged_AndEndsOnlyThatRoutine()
    {
        var (host, h) = Make();
        using var _ = host;
        int errors = 0;
        Engine.Log.LineWritten += (lvl, _, _) => { if (lvl == LogLevel.Error) errors++; };
        int ticks = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
        IEnumerator Good() { while (true) { yield return null; ticks++; } }
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Good());
        host.Step(3);
        Assert.True(bad.IsDone);
        // The routine throws in frame 1 and is not resumed in the two frames after it, so there is
        // one error while the good routine ticks three times.
        Assert.Equal(1, errors);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void DelayedCallByName_RunsAfterScaledDelay_NotWhilePaused()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("t").AddComponent<Invokee>();
        target.Invoke(nameof(Invokee.Fire), 0.1f);
        Time.TimeScale = 0f;
        host.Step(20, 0.02f);
        Assert.Equal(0, target.Fired);
        Time.TimeScale = 1f;
        // Four frames make 0.08 s of game time, short of the 0.1 s delay. The next two bring it to
        // 0.12, which avoids testing exactly at the limit, and the call comes once.
        host.Step(4, 0.02f);
        Assert.Equal(0, target.Fired);
        host.Step(2, 0.02f);
        Assert.Equal(1, target.Fired);
    }

    private sealed class Invokee : Behaviour
    {
        public int Fired;
        public void Fire() => Fired++;
    }
}

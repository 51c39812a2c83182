/*
 * Checks when coroutines and delayed calls run, hold or get dropped, by stepping the engine by
 * hand and not by sleeping. Owner is the probe: its Wait coroutine and its Ping method both raise
 * a count and note the frame, so a test starts a task, steps, and reads those fields. Engine state
 * and the time scale are static, so the constructor resets the runtime before each test.
 */
using System.Collections;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Core;

public sealed class TimedTaskTests
{
    public TimedTaskTests() => EngineRuntime.Reset();

    sealed class Owner : ScriptBehaviour
    {
        public int calls;
        public int callFrame = -1;

        public IEnumerator Wait(YieldInstruction? instruction)
        {
            // The lines below run only once the instruction has ended, so calls stays 0 for as
            // long as the wait holds or if it is dropped.
            yield return instruction;
            calls++;
            callFrame = Time.frameCount;
        }

        public void Ping() { calls++; callFrame = Time.frameCount; }
    }

    static Owner NewOwner() => new GameObject("owner").AddComponent<Owner>();

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_wait_resumes_on_a_later_frame_never_inside_the_starting_call(float seconds)
    {
        var o = NewOwner();
        EngineRuntime.Step(0.016f);
        int startFrame = Time.frameCount;
        o.StartCoroutine(o.Wait(new WaitForSeconds(seconds)));
        Assert.Equal(0, o.calls);
        EngineRuntime.Step(0.016f);
        Assert.Equal(1, o.calls);
        Assert.True(o.callFrame > startFrame);
    }

    [Fact]
    public void A_zero_delayed_call_by_name_runs_on_the_next_frame_and_can_be_cancelled()
    {
        var o = NewOwner();
        o.Invoke(nameof(Owner.Ping), 0f);
        Assert.Equal(0, o.calls);
        EngineRuntime.Step(0.016f);
        Assert.Equal(1, o.calls);

        o.Invoke(nameof(Owner.Ping), 0.1f);
        Assert.True(o.IsInvoking(nameof(Owner.Ping)));
        o.CancelInvoke(nameof(Owner.Ping));
        // 0.5 s is well past the 0.1 s delay, so a call that outlived the cancel would raise the
        // count from 1 to 2.
        EngineRuntime.StepSeconds(0.5f);
        Assert.Equal(1, o.calls);
    }

    public static TheoryData<string> EndsOfOwner => new() { "destroy", "deactivate", "deactivate parent" };

    [Theory]
    [MemberData(nameof(EndsOfOwner))]
    public void A_task_whose_owner_is_destroyed_or_deactivated_never_runs(string end)
    {
        var parent = new GameObject("parent");
        var o = NewOwner();
        o.transform.SetParent(parent.transform);
        o.StartCoroutine(o.Wait(new WaitForSeconds(0.2f)));
        // Leaves the 0.2 s wait begun but unfinished, so the owner ends in the middle of it.
        EngineRuntime.Step(0.05f);
        switch (end)
        {
            case "destroy": EngineObject.Destroy(o.gameObject); break;
            case "deactivate": o.gameObject.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        EngineRuntime.StepSeconds(1f);
        // Switching both objects back on shows that the task was dropped and not just paused: a
        // paused wait would finish within the extra second.
        if (end != "destroy")
        {
            o.gameObject.SetActive(true);
            parent.SetActive(true);
            EngineRuntime.StepSeconds(1f);
        }
        Assert.Equal(0, o.calls);
    }

    [Fact]
    public void With_time_scale_zero_a_scaled_wait_holds_and_a_real_time_wait_ends()
    {
        var scaled = NewOwner();
        var real = NewOwner();
        scaled.StartCoroutine(scaled.Wait(new WaitForSeconds(0.5f)));
        real.StartCoroutine(real.Wait(new WaitForSecondsRealtime(0.5f)));
        // Set after both waits were started, so the new scale must reach a wait already under way.
        Time.timeScale = 0f;

        EngineRuntime.StepSeconds(2f);
        Assert.Equal(0, scaled.calls);
        Assert.Equal(1, real.calls);

        Time.timeScale = 1f;
        EngineRuntime.StepSeconds(0.6f);
        Assert.Equal(1, scaled.calls);
    }

    [Fact]
    public void Nested_routines_run_in_sequence_and_wait_until_checks_each_frame()
    {
        var o = NewOwner();
        var trace = new List<string>();
        bool gate = false;
        IEnumerator Inner()
        {
            trace.Add("inner");
            yield return null;
            trace.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            trace.Add("after inner");
            yield return new WaitUntil(() => gate);
            trace.Add("gate");
        }
        o.StartCoroutine(Outer());
        EngineRuntime.StepFrames(3);
        Assert.Equal(["inner", "inner done", "after inner"], trace);
        // The lambda captures the variable and not its value, so the waiting routine sees the
        // change at its next check.
        gate = true;
        EngineRuntime.StepFrames(1);
        Assert.Equal("gate", trace[^1]);
    }
}

using System.Collections;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.EngineLayer;

public sealed class RepeatableSequenceTests
{
    /// <summary>One sequence written twice, as a routine and as steps: each writes what it does, and when, into the journal.</summary>
    sealed class Pulse : Behaviour
    {
        static readonly WaitForSecondsRealtime Short = new(0.25f);
        static readonly WaitForSeconds Long = new(0.5f);

        public List<string> Journal = new();
        public RepeatableSequence Steps = null!;
        int _started;

        protected override void Awake() => Steps = new RepeatableSequence(this, Step);

        string At => $"@{Engine.Time.FrameCount}";

        public void StartRoutine() => StartCoroutine(Routine(++_started));
        public void StartSteps()
        {
            ++_started;
            Steps.Start();
        }

        IEnumerator Routine(int n)
        {
            if (!GameObject.ActiveInHierarchy) yield break;
            Journal.Add("on" + At);
            yield return Short;
            Journal.Add("half" + At);
            yield return null;
            Journal.Add("next frame" + At);
            yield return Long;
            Journal.Add("off" + At);
        }

        object? Step(int step)
        {
            switch (step)
            {
                case 0:
                    if (!GameObject.ActiveInHierarchy) return RepeatableSequence.Done;
                    Journal.Add("on" + At);
                    return Short;
                case 1:
                    Journal.Add("half" + At);
                    return null;
                case 2:
                    Journal.Add("next frame" + At);
                    return Long;
                default:
                    Journal.Add("off" + At);
                    return RepeatableSequence.Done;
            }
        }
    }

    /// <summary>What happens at which frame: "start", "off" and "on" (the object switched), "scale" (time slowed to a tenth).</summary>
    public static TheoryData<string[]> Plans => new()
    {
        new[] { "0 start" },
        // Two at once: each start has its own place in the sequence.
        new[] { "0 start", "10 start", "20 start" },
        // One after the other ended: the ended start's place is taken again.
        new[] { "0 start", "80 start", "160 start" },
        // Switched off in its wait: it ends there, and a later start runs whole.
        new[] { "0 start", "5 off", "10 on", "12 start" },
        // Started while switched off: it never runs.
        new[] { "0 off", "1 start", "2 on", "3 start" },
        new[] { "0 scale", "1 start", "2 start" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Steps_run_as_the_same_routine_runs(string[] plan)
    {
        Assert.Equal(Play(plan, steps: false), Play(plan, steps: true));
    }

    static List<string> Play(string[] plan, bool steps)
    {
        using var f = new EngineFixture();
        var pulse = f.Engine.CreateObject("Pulse").AddComponent<Pulse>();
        f.Host.Run(1);
        var at = plan.Select(p => p.Split(' ')).ToLookup(p => int.Parse(p[0]), p => p[1]);
        for (int frame = 0; frame < 400; frame++)
        {
            foreach (var what in at[frame])
            {
                switch (what)
                {
                    case "start":
                        if (steps) pulse.StartSteps(); else pulse.StartRoutine();
                        break;
                    case "off": pulse.GameObject.SetActive(false); break;
                    case "on": pulse.GameObject.SetActive(true); break;
                    case "scale": f.Engine.Time.TimeScale = 0.1f; break;
                }
            }
            f.Host.Run(1);
        }
        Assert.Equal(0, f.Engine.Coroutines.Count);
        return pulse.Journal;
    }

    /// <summary>The same waits, counting its steps instead of writing them down.</summary>
    sealed class Counter : Behaviour
    {
        static readonly WaitForSecondsRealtime Short = new(0.25f);
        static readonly WaitForSeconds Long = new(0.5f);

        public RepeatableSequence Steps = null!;
        public int Ended;

        protected override void Awake() => Steps = new RepeatableSequence(this, Step);

        object? Step(int step) => step switch
        {
            0 => Short,
            1 => null,
            2 => Long,
            _ => End(),
        };

        object End()
        {
            Ended++;
            return RepeatableSequence.Done;
        }
    }

    [Fact]
    public void Starting_it_again_once_it_ran_as_often_at_once_allocates_nothing()
    {
        using var f = new EngineFixture();
        var counter = f.Engine.CreateObject("Counter").AddComponent<Counter>();
        f.Host.Run(1);

        // Twice at once, to the end: the second start made its own place.
        void Round()
        {
            counter.Steps.Start();
            f.Host.Run(10);
            counter.Steps.Start();
            f.Host.Run(80);
        }
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(12, counter.Ended);
        Assert.Equal(0, allocated);
    }
}

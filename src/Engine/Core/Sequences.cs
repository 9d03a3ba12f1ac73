/*
 * Runs iterator routines and timed method calls on behalf of behaviours. SequenceScheduler takes a
 * routine's first step inside Start, then advances it from Run, which serves an ordinary pass and
 * an end-of-frame pass. Each Sequence keeps a stack of nested iterators and pauses on a Wait,
 * another Sequence or a skipped frame. DelayedCallScheduler polls a list of due times instead.
 * Both schedulers only flag entries as ended and remove them after a loop, so routines and calls
 * may stop or add others while a pass is running.
 */
using System.Collections;

namespace Bladeholm.Engine;

/// <summary>Something a timed sequence can wait for.</summary>
public abstract class Wait
{
    /// <summary>True when the sequence may go on.</summary>
    internal abstract bool IsDone(EngineRuntime rt);

    /// <summary>
    /// Called when a routine yields the wait, so timed waits count from that moment and not from
    /// their construction.
    /// </summary>
    internal virtual void Begin(EngineRuntime rt)
    {
    }

    /// <summary>
    /// Names the pass in which the wait can end; Advance leaves it untouched in the other one.
    /// </summary>
    internal virtual bool AtEndOfFrame => false;

    /// <summary>Waits this many seconds of scaled time; frozen while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);

    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    public static Wait ForTask(Task task) => new WaitTask(task);

    /// <summary>Resumes after the frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
}

public sealed class WaitSeconds : Wait
{
    private readonly float _seconds;
    /// <summary>
    /// The deadline lives in the instance and Begin overwrites it, so sequences waiting at the same
    /// time need an instance each. Reuse after the wait has ended is fine.
    /// </summary>
    private double _until;

    public WaitSeconds(float seconds)
    {
        _seconds = seconds;
    }

    internal override void Begin(EngineRuntime rt) => _until = rt.Time.GameTimeExact + _seconds;

    /// <summary>
    /// The small tolerance absorbs rounding in summed frame times: ten additions of 0.1 give
    /// 0.9999999999999999, which still ends a wait for 1.
    /// </summary>
    internal override bool IsDone(EngineRuntime rt) => rt.Time.GameTimeExact >= _until - 1e-7;
}

public sealed class WaitRealSeconds : Wait
{
    private readonly float _seconds;
    private double _until;

    public WaitRealSeconds(float seconds)
    {
        _seconds = seconds;
    }

    internal override void Begin(EngineRuntime rt) => _until = rt.Time.RealTimeExact + _seconds;

    internal override bool IsDone(EngineRuntime rt) => rt.Time.RealTimeExact >= _until - 1e-7;
}

public sealed class WaitUntil : Wait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition;
    }

    /// <summary>
    /// First tested on a later ordinary pass, not at the yield, so a condition that already holds
    /// still pauses the routine.
    /// </summary>
    internal override bool IsDone(EngineRuntime rt) => _condition();
}

public sealed class WaitTask : Wait
{
    private readonly Task _task;

    public WaitTask(Task task)
    {
        _task = task;
    }

    /// <summary>
    /// Also true for a failed or cancelled task: the sequence goes on, and the routine must inspect
    /// the task if the outcome matters.
    /// </summary>
    internal override bool IsDone(EngineRuntime rt) => _task.IsCompleted;
}

/// <summary>
/// Holds no state, so the shared Wait.EndOfFrame can serve several sequences at once. IsDone is
/// plainly true because the phase check in Advance does the waiting.
/// </summary>
internal sealed class WaitEndOfFrame : Wait
{
    internal override bool AtEndOfFrame => true;

    internal override bool IsDone(EngineRuntime rt) => true;
}

/// <summary>
/// A running timed sequence. It is dropped when its object is deactivated or destroyed,
/// and is not resumed when the object comes back.
/// </summary>
public sealed class Sequence
{
    /// <summary>
    /// The top is the innermost routine; popping it resumes the one that yielded it.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    /// <summary>
    /// At most one of these three pause reasons is set at a time. Advance clears it before stepping
    /// on, and Step sets the next.
    /// </summary>
    private Wait? _wait;
    private Sequence? _waitingFor;
    private bool _skipFrame;

    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        // The check makes the owner's count drop once per sequence, however often Stop is called.
        if (IsRunning)
        {
            IsRunning = false;
            Owner.RunningSequences--;
        }
    }

    /// <summary>
    /// For a sequence refused before it was counted; Stop would lower RunningSequences without a
    /// matching increase.
    /// </summary>
    internal void MarkNeverStarted() => IsRunning = false;

    /// <summary>Runs the sequence until its next wait; returns false when it has finished.</summary>
    internal void Advance(EngineRuntime rt, bool endOfFramePhase)
    {
        if (!IsRunning)
        {
            return;
        }

        if (_wait != null)
        {
            if (_wait.AtEndOfFrame != endOfFramePhase || !_wait.IsDone(rt))
            {
                return;
            }

            _wait = null;
        }
        else if (_waitingFor != null)
        {
            // A stopped, failed or never started sequence also counts as over, and either pass may
            // notice it.
            if (_waitingFor.IsRunning)
            {
                return;
            }

            _waitingFor = null;
        }
        else if (_skipFrame)
        {
            // A bare yield waits for the next frame's pass, not the end of this one.
            if (endOfFramePhase)
            {
                return;
            }

            _skipFrame = false;
        }
        else if (endOfFramePhase)
        {
            return;
        }

        Step(rt);
    }

    /// <summary>Moves the routine on until it yields something to wait for.</summary>
    internal void Step(EngineRuntime rt)
    {
        // Entering a nested routine and returning from it both stay in this loop, so nesting alone
        // costs no frame.
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Sequence of {Owner.GetType().Name} on '{Owner.Name}' failed: {e}");
                // An exception in a nested routine ends the whole sequence; the outer routines do
                // not get to catch it.
                Stop();
                return;
            }

            // The routine may have stopped its own sequence during MoveNext, in which case the
            // value it yielded is ignored.
            if (!IsRunning)
            {
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    _skipFrame = true;
                    return;
                case Wait w:
                    w.Begin(rt);
                    _wait = w;
                    return;
                case Sequence s:
                    _waitingFor = s;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Task t:
                    var wt = new WaitTask(t);
                    _wait = wt;
                    return;
                // Any other yielded value, such as a number, acts like a bare yield.
                default:
                    _skipFrame = true;
                    return;
            }
        }

        if (IsRunning && _stack.Count == 0)
        {
            Stop();
        }
    }
}

internal sealed class SequenceScheduler
{
    private readonly EngineRuntime _rt;
    private readonly List<Sequence> _running = new();

    public SequenceScheduler(EngineRuntime rt)
    {
        _rt = rt;
    }

    public Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // Like a stopped engine: a sequence cannot start on an inactive object.
            Log.Warning($"Sequence not started: '{owner.Name}' is inactive");
            s.MarkNeverStarted();
            return s;
        }

        // Counted and listed before the first step, so a StopAll made during that step finds the
        // sequence and the count balances.
        owner.RunningSequences++;
        _running.Add(s);
        s.Step(_rt);
        return s;
    }

    public IEnumerable<(Behaviour Owner, string What)> Owners() =>
        _running.Where(static s => s.IsRunning).Select(static s => (s.Owner, "sequence"));

    public void StopAll(Behaviour owner)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner)
            {
                s.Stop();
            }
        }
    }

    public void Run(bool endOfFramePhase)
    {
        // The count is fixed up front: sequences started during this pass have already taken their
        // first step and wait for the next pass.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            _running[i].Advance(_rt, endOfFramePhase);
        }

        if (endOfFramePhase)
        {
            _running.RemoveAll(static s => !s.IsRunning);
        }
    }
}

internal sealed class DelayedCallScheduler
{
    private readonly EngineRuntime _rt;
    private readonly List<Call> _calls = new();

    public DelayedCallScheduler(EngineRuntime rt)
    {
        _rt = rt;
    }

    /// <summary>
    /// A negative delay counts as 0, and even then the method waits for Run. A repeat of 0 or less
    /// means a single call.
    /// </summary>
    public void Add(Behaviour owner, string name, System.Reflection.MethodInfo method, float delay, float repeat) =>
        _calls.Add(new Call(owner, name, method, _rt.Time.GameTimeExact + MathF.Max(delay, 0f), repeat));

    /// <summary>
    /// A null name matches every call of the owner. Entries are only flagged, so a method invoked
    /// by Run may cancel calls, its own included.
    /// </summary>
    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && (name == null || c.Name == name))
            {
                c.Cancelled = true;
            }
        }
    }

    public IEnumerable<(Behaviour Owner, string What)> Pending() =>
        _calls.Where(static c => !c.Cancelled).Select(static c => (c.Owner, "delayed call " + c.Name));

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
        {
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        var now = _rt.Time.GameTimeExact;
        var n = _calls.Count;
        var any = false;
        for (var i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Owner.Destroyed)
            {
                c.Cancelled = true;
                any = true;
                continue;
            }

            if (now + 1e-7 < c.Due)
            {
                continue;
            }

            // Settled before the invocation, so the method can cancel its own repeat and an
            // exception does not undo the schedule.
            if (c.Repeat > 0f)
            {
                // Counts from the previous due time, so late frames cause no drift. Due at 1.0
                // with repeat 0.5 and the clock at 2.2, it fires once in each Run, for 1.0, 1.5
                // and 2.0, and is then due at 2.5.
                c.Due += c.Repeat;
            }
            else
            {
                c.Cancelled = true;
                any = true;
            }

            try
            {
                // Passes no arguments, so the method must take none. Reflection wraps what it
                // throws, hence the inner exception in the log; the remaining calls still run.
                c.Method.Invoke(c.Owner, null);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Log.Error($"Delayed call {c.Owner.GetType().Name}.{c.Name} failed: {e.InnerException}");
            }
        }

        if (any)
        {
            // Removal waits until the loop is over, because it would shift the indices.
            _calls.RemoveAll(static c => c.Cancelled);
        }
    }

    /// <summary>
    /// A class, so that changes to Due and Cancelled reach the entry held in the list.
    /// </summary>
    private sealed class Call(Behaviour owner, string name, System.Reflection.MethodInfo method, double due, float repeat)
    {
        public Behaviour Owner { get; } = owner;

        public string Name { get; } = name;

        public System.Reflection.MethodInfo Method { get; } = method;

        public double Due { get; set; } = due;

        public float Repeat { get; } = repeat;

        public bool Cancelled { get; set; }
    }
}

/*
 * Keeps a flat list of coroutines and moves each one forward when the wait it last yielded is
 * over. Start runs a sequence at once up to its first wait; after that the three phase methods go
 * through RunPhase, which tests each wait and calls Advance on those that are due. Stopping just
 * marks a coroutine, and the list is compacted at the start of a later outermost pass, so indexes
 * stay valid while sequences start and stop one another.
 */
using System.Collections;

namespace Longhaul.Engine;

/// <summary>
/// Steps the timed sequences of one context. A step runs the sequence until it yields a wait; the
/// scheduler then resumes it in the frame phase that wait belongs to.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly EngineContext ctx;
    private readonly List<Coroutine> running = new(64);
    /// <summary>
    /// Number of RunPhase calls now on the stack; above zero, entries must not be removed from the
    /// list.
    /// </summary>
    private int passDepth;
    private bool needsCompact;

    internal CoroutineScheduler(EngineContext ctx) => this.ctx = ctx;

    /// <summary>
    /// Includes stopped coroutines that have not been compacted away yet.
    /// </summary>
    public int Count => running.Count;

    /// <summary>
    /// Runs the first stretch before returning, so the coroutine handed back may already have
    /// finished. A destroyed or inactive owner gives a warning and null instead of an exception.
    /// </summary>
    internal Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            ctx.Log.Warning($"Coroutine couldn't be started because the game object '{owner.GameObject.Name}' is inactive.");
            return null;
        }
        var co = new Coroutine(owner, routine);
        // Added before the first step, so a StopAll called from inside that step already finds it.
        running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// Leaves the list untouched, which lets the loops below, the foreach included, call it while
    /// they iterate.
    /// </summary>
    internal void Stop(Coroutine co)
    {
        if (!co.IsRunning) return;
        co.IsRunning = false;
        needsCompact = true;
    }

    internal void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var co in running)
        {
            if (co.IsRunning && ReferenceEquals(co.Owner, owner) && ReferenceEquals(co.Root, routine)) Stop(co);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsRunning && ReferenceEquals(co.Owner, owner)) Stop(co);
        }
    }

    internal void StopAllOn(GameObject go)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsRunning && ReferenceEquals(co.Owner.GameObjectOrNull, go)) Stop(co);
        }
    }

    /// <summary>Resumes sequences waiting for a frame, game or real seconds, or a condition.</summary>
    internal void RunFramePhase() => RunPhase(false, false);

    internal void RunFixedPhase() => RunPhase(true, false);

    internal void RunEndOfFramePhase() => RunPhase(false, true);

    private void RunPhase(bool fixedPhase, bool endOfFrame)
    {
        // Compacts in the outermost pass alone: removing entries in a nested one would shift the
        // indexes the outer loop is using.
        if (passDepth == 0 && needsCompact) Compact();
        passDepth++;
        try
        {
            int frame = ctx.Time.FrameCount;
            double gameTime = ctx.Time.GameTimeDouble;
            double realTime = ctx.Time.RealtimeDouble;
            // The count is taken once, so a coroutine started during this pass waits for a later
            // one; Start has already run its first stretch.
            int n = running.Count;
            for (int i = 0; i < n; i++)
            {
                var co = running[i];
                if (!co.IsRunning) continue;
                bool resume;
                switch (co.wait)
                {
                    case WaitKind.FixedUpdate:
                        // A coroutine that last ran during fixed step 7 is held until the count
                        // reads 8, so it cannot resume twice in one step.
                        resume = fixedPhase && co.lastFixedStep != ctx.Time.FixedStepCount;
                        break;
                    case WaitKind.EndOfFrame:
                        // There is no same-frame check here: a sequence that ran in the frame
                        // phase and then yielded this wait resumes at the end of that same frame.
                        resume = endOfFrame;
                        break;
                    default:
                        // These waits cost at least one frame: a coroutine already stepped in this
                        // frame is skipped, so even a wait of 0 seconds resumes in a later one.
                        if (fixedPhase || endOfFrame || co.lastStepFrame == frame) { resume = false; break; }
                        // The 1e-9 second tolerance lets a clock that falls short by rounding
                        // still count as due. A wait on another coroutine ends when that one is
                        // stopped as well as when it finishes; if it ends earlier in this same
                        // pass, the waiter resumes right away.
                        resume = co.wait switch
                        {
                            WaitKind.NextFrame => true,
                            WaitKind.GameSeconds => gameTime + 1e-9 >= co.resumeAt,
                            WaitKind.RealSeconds => realTime + 1e-9 >= co.resumeAt,
                            WaitKind.Until => co.predicate!(),
                            WaitKind.While => !co.predicate!(),
                            WaitKind.Other => co.waitingOn is null || !co.waitingOn.IsRunning,
                            _ => true,
                        };
                        break;
                }
                if (resume) Advance(co);
            }
        }
        finally
        {
            // Must run even when an exception leaves the pass, or the depth would stay above zero
            // and the list would no longer be compacted.
            passDepth--;
        }
    }

    private void Compact()
    {
        running.RemoveAll(static c => !c.IsRunning);
        needsCompact = false;
    }

    /// <summary>Runs the sequence until its next wait, entering nested sequences as they are yielded.</summary>
    private void Advance(Coroutine co)
    {
        // Stamped before the code runs, so whatever wait it yields is measured against the frame
        // and fixed step of this run.
        co.lastStepFrame = ctx.Time.FrameCount;
        co.lastFixedStep = ctx.Time.FixedStepCount;
        while (co.IsRunning)
        {
            bool more;
            try
            {
                more = co.Top.MoveNext();
            }
            catch (Exception e) when (!ctx.Options.Rethrow)
            {
                // An exception in a nested sequence ends the whole coroutine; the outer
                // enumerators are not resumed.
                ctx.Log.Exception(e, co.Owner);
                Stop(co);
                return;
            }
            // The step may have stopped its own coroutine, in which case the value it yielded is
            // ignored.
            if (!co.IsRunning) return;
            if (!more)
            {
                if (co.depth == 1)
                {
                    Stop(co);
                    return;
                }
                // The nested sequence is done, so its parent goes on in the same call without
                // losing a frame.
                co.Pop();
                continue;
            }
            var y = co.Top.Current;
            switch (y)
            {
                case null:
                    co.wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.wait = WaitKind.GameSeconds;
                    // The end time is copied into the coroutine, so a cached wait object can serve
                    // many sequences and changing its Seconds later does not move a wait in
                    // progress. Yielding 0.5 at game time 10 resumes on the first frame at or past
                    // 10.5.
                    co.resumeAt = ctx.Time.GameTimeDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.wait = WaitKind.RealSeconds;
                    co.resumeAt = ctx.Time.RealtimeDouble + r.Seconds;
                    return;
                case WaitForFixedUpdate:
                    co.wait = WaitKind.FixedUpdate;
                    return;
                case WaitForEndOfFrame:
                    co.wait = WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame; the sequence simply runs on.
                    if (u.Predicate()) continue;
                    co.wait = WaitKind.Until;
                    co.predicate = u.Predicate;
                    return;
                case WaitWhile ww:
                    if (!ww.Predicate()) continue;
                    co.wait = WaitKind.While;
                    co.predicate = ww.Predicate;
                    return;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    co.wait = WaitKind.Other;
                    co.waitingOn = other;
                    return;
                case IEnumerator nested:
                    // The nested sequence takes its first step at once, on the next turn of this
                    // loop.
                    co.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    co.wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}

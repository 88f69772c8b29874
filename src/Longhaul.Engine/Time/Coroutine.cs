/*
 * Holds where one timed sequence has got to: a stack of nested enumerators and the wait last
 * yielded, both kept up to date by CoroutineScheduler.
 */
using System.Collections;

namespace Longhaul.Engine;

/// <summary>A running timed sequence, owned by a behaviour.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        stack[0] = routine;
        depth = 1;
    }

    public Behaviour Owner { get; }
    internal IEnumerator Root { get; }
    internal IEnumerator[] stack = new IEnumerator[4];
    internal int depth;
    internal WaitKind wait;
    /// <summary>
    /// Absolute time on the game or the real clock, as wait selects, not a remaining duration.
    /// </summary>
    internal double resumeAt;
    internal Func<bool>? predicate;
    internal Coroutine? waitingOn;
    internal int lastStepFrame = -1;
    internal int lastFixedStep = -1;

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Top => stack[depth - 1];

    internal void Push(IEnumerator e)
    {
        if (depth == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[depth++] = e;
    }

    /// <summary>
    /// Clearing the slot drops the reference, so a finished nested enumerator is not kept alive.
    /// </summary>
    internal void Pop() => stack[--depth] = null!;
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    FixedUpdate,
    EndOfFrame,
    Until,
    While,
    Other,
}

/*
 * Holds the routines that are still waiting after their first step and steps them again each frame
 * through StepSafely. Stopping only marks a routine as done; the sweep at the end of Step takes it
 * off the list. The list has no lock, so all calls belong on one thread.
 */
using System.Collections;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Loop;

/// <summary>Advances the host's running routines once per frame, in the order they were started.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = [];
    private readonly FrameClock _clock;
    private readonly Action<Exception> _onError;

    internal CoroutineRunner(FrameClock clock, Action<Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public bool HasWork => _running.Count > 0;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        if (!owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.SceneObject.Name}' is inactive and cannot start a routine.");
        }

        var coroutine = new Coroutine(owner, routine);
        // The first step runs at once, as far as the first yield.
        if (StepSafely(coroutine))
        {
            _running.Add(coroutine);
        }

        return coroutine;
    }

    /// <summary>
    /// Leaves the list's contents alone, so a routine may call this while Step is running.
    /// </summary>
    internal void StopAll(Component owner)
    {
        foreach (var coroutine in _running)
        {
            if (coroutine.Owner == owner)
            {
                coroutine.Stop();
            }
        }
    }

    internal void Step()
    {
        // Walks a copy because a routine may start others as it runs. Those have had their first
        // step in Start and get their next one in the following frame.
        foreach (var coroutine in _running.ToArray())
        {
            // A routine stepped earlier in this pass may have stopped this one.
            if (!coroutine.IsDone)
            {
                StepSafely(coroutine);
            }
        }

        _running.RemoveAll(c => c.IsDone);
    }

    /// <summary>
    /// An exception ends only the routine that threw it and goes to _onError; the false result also
    /// keeps Start from listing that routine.
    /// </summary>
    private bool StepSafely(Coroutine coroutine)
    {
        try
        {
            return coroutine.Step(_clock);
        }
        catch (Exception e)
        {
            coroutine.Stop();
            _onError(e);
            return false;
        }
    }
}

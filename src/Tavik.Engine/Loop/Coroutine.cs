using System.Collections;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Loop;

/// <summary>
/// A routine advanced once per frame on the main thread. It may yield null (next frame), a
/// <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>, a <see cref="Task"/>, another routine or
/// another <see cref="Coroutine"/>, and waits for each before it goes on.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>True once the routine ended or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Advances the routine by one frame; returns false once it is done.</summary>
    internal bool Step(FrameClock clock)
    {
        while (!IsDone)
        {
            if (_waitingOn is not null)
            {
                if (!IsSatisfied(_waitingOn, clock))
                {
                    return true;
                }

                _waitingOn = null;
            }
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                }

                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case var instruction:
                    _waitingOn = instruction;
                    if (instruction is WaitForSeconds wait)
                    {
                        wait.Begin(clock);
                    }

                    if (!IsSatisfied(instruction, clock))
                    {
                        return true;
                    }

                    _waitingOn = null;
                    continue;
            }
        }
        return false;
    }

    private static bool IsSatisfied(object instruction, FrameClock clock) => instruction switch
    {
        WaitForSeconds wait => wait.IsOver(clock),
        WaitUntil until => until.Condition(),
        Task task => task.IsCompleted,
        Coroutine other => other.IsDone,
        _ => throw new InvalidOperationException($"A routine cannot wait on {instruction.GetType().Name}."),
    };
}

/// <summary>Counts ticks down and, from the tick that reaches zero on, runs its action on every tick.</summary>
public sealed class ActionCountDown(int count, Action action)
{
    private int _count = count;
    private readonly Action _action = action;

    public void tick()
    {
        _count--;
        if (_count <= 0)
        {
            _action();
        }
    }
}

namespace Tavik.App.Tests.ui;

/// <summary>Something screens listen to: counts its listeners.</summary>
internal sealed class Broadcaster
{
    public event Action? Changed;

    public int Listeners => Changed?.GetInvocationList().Length ?? 0;
}

/// <summary>A screen that listens to a broadcaster while shown, as screens listen to their models.</summary>
internal sealed class ListeningScreen : UIViewController
{
    public Broadcaster? Source;

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        Source!.Changed += Heard;
    }

    protected override void DropListeners() => Source!.Changed -= Heard;

    private void Heard()
    {
    }
}

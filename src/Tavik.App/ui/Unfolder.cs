using Tavik.Engine.Tweening;
using Tavik.Engine.Scene;

/// <summary>
/// Opens one section of a column of folds at a time: the tapped header moves to the top and the others
/// gather below it; tapping again gathers them and puts every header back where it started.
/// </summary>
public sealed class Unfolder : Component
{
    public const float MoveSeconds = 0.25f;

    public List<Fold> folds = [];
    public bool Unfolded;
    public float downFoldY;
    public float downFoldYOffset;
    public bool foldOnFirst;

    protected override void Start()
    {
        folds = SceneObject.GetComponentsInChildren<Fold>().ToList();
        for (var i = 0; i < folds.Count; i++)
        {
            folds[i].index = i;
            folds[i].initialY = folds[i].SceneObject.LocalPosition.Y;
            folds[i].OnClick = FoldTapped;
        }
    }

    public void FoldTapped(int index)
    {
        if (Unfolded)
        {
            Unfolded = false;
            MoveAll(downFoldY);
            Host.Tweens.Delay(MoveSeconds, () =>
            {
                foreach (var fold in folds)
                {
                    Move(fold, fold.initialY);
                    fold.SceneObject.SiblingIndex = fold.index;
                }
            }, ignoreTimeScale: true);
            return;
        }
        if (index == 0 && !foldOnFirst)
        {
            return;
        }

        MoveAll(downFoldY);
        Host.Tweens.Delay(MoveSeconds, () => Open(index), ignoreTimeScale: true);
    }

    private void Open(int tapped)
    {
        Unfolded = true;
        var n = folds.Count;
        var c = 0;
        for (var k = 1; k < n; k++)
        {
            if (k == tapped)
            {
                continue;
            }

            c++;
            Move(folds[k], downFoldY + downFoldYOffset * c);
            folds[k].SceneObject.SiblingIndex = n - k;
        }
        Move(folds[0], downFoldY);
        folds[0].SceneObject.SiblingIndex = n - 1;
        Move(folds[tapped], folds[0].initialY);
        folds[tapped].SceneObject.SiblingIndex = n - 1;
    }

    private void MoveAll(float y)
    {
        foreach (var fold in folds)
        {
            Move(fold, y);
        }
    }

    private static void Move(Fold fold, float y)
    {
        // A later move of the same header replaces the one in flight.
        fold.Host.Tweens.KillTarget(fold.SceneObject);
        fold.SceneObject.TweenLocalY(y, MoveSeconds);
    }
}

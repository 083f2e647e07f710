using System.Numerics;
using Tavik.Data;
using Tavik.Engine.Pooling;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// A scrolling list of qualities, one row each (the rules, a playset's glossary); a row opens the
/// quality's details. Rows come from a pool and go back to it when the list is cleared.
/// </summary>
public sealed class QualityListViewController : UIViewController
{
    public QualityBlockController? blockController;
    public SceneObject? qualitiesContainer;
    public List<SceneObject> spawnedQualities = [];
    public ScrollView? scrollView;
    /// <summary>Where rows wait, hidden, while they are not in the list.</summary>
    public SceneObject? pooledRows;
    /// <summary>Said instead of rows when the list has none.</summary>
    public SceneObject? emptyNote;
    // Made by each screen for itself: a copy of the template must not share the template's pool.
    private ObjectPool? _pool;
    private Action? _back;

    /// <summary>Makes the screen from the library, shown in place of the current one when asked; it never pushes.</summary>
    public static QualityListViewController? Load(bool present) =>
        ScreenLibrary.LoadPresenting<QualityListViewController>(nameof(QualityListViewController), present);

    /// <summary>
    /// Puts BACK on the bar. The list keeps its place when the user comes back from a quality's
    /// details; new contents start at the top (<see cref="Refresh"/>).
    /// </summary>
    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        _back = QualityNavigation.ShowBack(this);
    }

    protected override void DropListeners()
    {
        QualityNavigation.DropBack(this, _back);
        _back = null;
    }

    /// <summary>Shows the qualities in their order, in place of any shown before, from the top.</summary>
    public void Refresh(IEnumerable<Quality> qualities)
    {
        ClearQualities();
        if (blockController is not null && qualitiesContainer is not null)
        {
            _pool ??= new ObjectPool(blockController.SceneObject, pooledRows ?? SceneObject);
            foreach (var quality in qualities)
            {
                var row = _pool.Get(qualitiesContainer);
                spawnedQualities.Add(row);
                var block = row.GetComponent<QualityBlockController>()!;
                block.onSelected = ShowDetails;
                block.Refresh(quality);
            }
        }

        emptyNote?.SetActive(spawnedQualities.Count == 0);
        if (scrollView is not null)
        {
            scrollView.Offset = Vector2.Zero;
        }
    }

    /// <summary>Returns every row to the pool.</summary>
    public void ClearQualities()
    {
        foreach (var row in spawnedQualities)
        {
            _pool?.Release(row);
        }

        spawnedQualities.Clear();
    }

    private static void ShowDetails(Quality quality)
    {
        if (QualityDetailsViewController.Load() is not { } screen)
        {
            return;
        }

        screen.SetQuality(quality);
        screen.NavigationController?.Push(screen);
    }
}

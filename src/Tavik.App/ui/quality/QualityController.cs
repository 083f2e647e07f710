using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;
using Tavik.Engine.UI;

/// <summary>
/// The item view of one quality: its title, the select button, the action parts (core suit, dice
/// pool, tags) and the text with its tabs, which slide out from behind the view. Made from a template
/// by its owner (the wizard's quality and finish steps, the character sheet), filled once with
/// <see cref="SetQuality"/>, then changed only by its own taps.
/// </summary>
public sealed class QualityController : Component
{
    public const int DetailsTab = 0;
    public const int MechanicsTab = 1;
    public const int TriggerTab = 2;
    public const int TagsTab = 3;
    public const int StorytellerTab = 4;
    public const float SlideDistance = 200;
    public const string MoreCaption = "MORE  ‹";
    public const string CloseCaption = "CLOSE  ›";
    public const float SlideSeconds = 0.25f;

    private static readonly string[] UpperSuitTags = ["STONES", "GALES", "FLAMES", "BROOKS"];

    public Quality? quality;
    public QualityType qualityType;
    /// <summary>Shown to the storyteller: set by the owner before <see cref="SetQuality"/>.</summary>
    public bool isGM;
    private bool _toggled;
    private SceneObject? _currentTab;
    public Label? titleHeader;
    public QualityActionController? primary;
    public SceneObject? secondary;
    public SceneObject? context;
    /// <summary>The caption of the handle that slides the tabs out: what a tap on it will do.</summary>
    public Label? toggleLabel;
    public SceneObject? reference;
    public SceneObject? sideTabs;
    public SceneObject? background;
    public VerticalLayoutGroup? rootVerticalLayoutGroup;
    public VerticalLayoutGroup? backgroundVerticalLayoutGroup;
    /// <summary>The tab buttons: details, mechanics, trigger, tags, storyteller.</summary>
    public List<SceneObject> tabs = [];
    public bool selected;
    public ActionData? AddActionData;
    public ActionData? SelectedActionData;
    public Action<QualityController>? onSelect;
    public Action<QualityController>? onDeselect;
    private Tween? _slide;
    private float _restX;

    /// <summary>The side tabs are slid out.</summary>
    public bool Toggled => _toggled;

    /// <summary>The tab shown; its button is hidden while it is.</summary>
    public SceneObject? CurrentTab => _currentTab;

    protected override void Awake() => Relayout();

    /// <summary>Shows the quality: its title, every part of the view, the tabs that have something to show.</summary>
    public void SetQuality(Quality newQuality, QualityType newQualityType)
    {
        quality = newQuality;
        qualityType = newQualityType;
        if (titleHeader is not null)
        {
            titleHeader.Text = newQuality.Title;
        }

        secondary?.SetActive(newQualityType is QualityType.Backstories or QualityType.Talents or QualityType.Flaws or QualityType.Inventory);
        // Only a quality that stands for a pre-made character has one to open.
        reference?.SetActive(!string.IsNullOrEmpty(newQuality.ReferenceUID));
        // Listed first: the parts may add or remove objects of their own while they are told.
        foreach (var part in SceneObject.GetComponentsInChildren<QualityActionController>(includeInactive: true).ToList())
        {
            part.SetQuality(newQuality, newQualityType);
        }

        ShowTabs(newQuality);
        Relayout();
    }

    private void ShowTabs(Quality shown)
    {
        if (tabs.Count < 5)
        {
            return;
        }

        _currentTab = tabs[DetailsTab];
        _currentTab.SetActive(false);
        tabs[MechanicsTab].SetActive(!string.IsNullOrEmpty(shown.Mechanic));
        tabs[TriggerTab].SetActive(!string.IsNullOrEmpty(shown.TriggerDetails));
        tabs[TagsTab].SetActive(shown.Tags.Any(tag => !UpperSuitTags.Contains(tag, StringComparer.Ordinal)));
        tabs[StorytellerTab].SetActive(!string.IsNullOrEmpty(shown.Storyteller) && isGM);
        var more = tabs.Skip(MechanicsTab).Take(4).Any(tab => tab.ActiveSelf);
        context?.SetActive(more);
        if (more)
        {
            // Named once there are others to pick: the details are one text among several.
            tabs[DetailsTab].GetComponent<QualityTabController>()?.TabSelected();
        }
    }

    /// <summary>Lays out at once the column the view sits in and the view itself, as the next frame would.</summary>
    public void Relayout()
    {
        if (SceneObject.Parent?.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } column)
        {
            column.ApplyLayout();
        }

        foreach (var node in SceneObject.SelfAndDescendants().Where(node => node.ActiveInHierarchy))
        {
            foreach (var controller in node.Components.OfType<ILayoutController>())
            {
                if (((Component)controller).IsActiveAndEnabled)
                {
                    controller.ApplyLayout();
                }
            }
        }
    }

    /// <summary>
    /// Slides the view's background aside to show the side tabs, or back over them. While it slides
    /// the view keeps its size; once back, it fits its content again.
    /// </summary>
    public void ToggleTabs()
    {
        if (background is null)
        {
            return;
        }

        var slidingOut = !_toggled;
        _toggled = slidingOut;
        if (toggleLabel is not null)
        {
            toggleLabel.Text = slidingOut ? CloseCaption : MoreCaption;
        }

        if (slidingOut)
        {
            if (_slide is not { IsActive: true })
            {
                _restX = background.LocalPosition.X;
            }

            SetFitting(false);
        }

        _slide?.Kill();
        // From where it rests, not where a slide under way left it: twice is always back home.
        _slide = background.TweenLocalX(_restX - (slidingOut ? SlideDistance : 0), SlideSeconds).OnComplete(SlideEnded);
        Relayout();
    }

    private void SlideEnded()
    {
        if (!_toggled)
        {
            SetFitting(true);
        }

        Relayout();
    }

    private void SetFitting(bool fit)
    {
        foreach (var group in new[] { rootVerticalLayoutGroup, backgroundVerticalLayoutGroup })
        {
            if (group is not null)
            {
                group.SizeToContent = fit;
                group.Enabled = fit;
            }
        }
    }

    /// <summary>Bound to the tab buttons: the tab shown before gets its button back, the new one's is hidden.</summary>
    public void TabSelected(SceneObject newTab)
    {
        _currentTab?.SetActive(true);
        _currentTab = newTab;
        newTab.SetActive(false);
    }

    /// <summary>Bound to the primary button: selects the view, or unselects it.</summary>
    public void PrimarySelected() => SetSelected(!selected);

    /// <summary>Selects or unselects the view: the primary button's look follows, then the owner hears of it.</summary>
    public void SetSelected(bool setSelected)
    {
        selected = setSelected;
        if (primary is not null && (setSelected ? SelectedActionData : AddActionData) is { } look)
        {
            primary.SetActionData(look);
        }

        (setSelected ? onSelect : onDeselect)?.Invoke(this);
    }

    /// <summary>The secondary action area takes no action of its own.</summary>
    public void SecondarySelected()
    {
    }

    /// <summary>Opens the sheet of the pre-made character the quality refers to, for reading as its storyteller would.</summary>
    public void ReferenceSelected()
    {
        if (quality?.ReferenceUID is not { Length: > 0 } uid)
        {
            return;
        }

        var character = new Character { UID = uid };
        character.PrepareDetails(_ =>
        {
            character.playsetCreated = true;
            CharacterViewController.Push(character, null, true);
        });
    }
}

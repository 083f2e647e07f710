using Tavik.Data;
using Tavik.Engine.UI;

/// <summary>
/// The season screen's fold of the table's roll log: the throws the season's members shared during
/// the current episode, with how often each face came up beside a fair die. Its header shows the
/// latest throw's faces, so a throw anywhere at the table shows here at once, folded or open.
/// Follows the current episode's log while the screen shows.
/// </summary>
public sealed class RollsFoldController : UIViewController
{
    public RollLogView? rollLogView;
    /// <summary>The latest throw's faces, at the header's right.</summary>
    public List<Image> latestFaces = [];
    /// <summary>How far the last face stands in from the header's right, and how far apart the faces are.</summary>
    public float facesInset;
    public float faceStep;
    public Season? currentSeason;

    private bool _shown;
    private RollLog? _followed;

    /// <summary>The log shown: the current episode's.</summary>
    public RollLog? Log => _followed;

    /// <summary>Shows the roll log of <paramref name="season"/>'s current episode; after a new episode, that one's.</summary>
    public void Refresh(Season season)
    {
        currentSeason = season;
        if (_shown)
        {
            Follow();
        }
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        _shown = true;
        Follow();
    }

    protected override void DropListeners()
    {
        _shown = false;
        if (_followed is not null)
        {
            _followed.OnThrowAdded -= ThrowAdded;
            _followed = null;
        }
    }

    private void Follow()
    {
        var log = currentSeason?.CurrentEpisode is { UID.Length: > 0 } episode ? episode.Rolls : null;
        if (log != _followed)
        {
            if (_followed is not null)
            {
                _followed.OnThrowAdded -= ThrowAdded;
            }

            _followed = log;
            if (log is not null)
            {
                log.OnThrowAdded += ThrowAdded;
                log.Register();
            }
        }

        Show();
    }

    private void ThrowAdded(DiceThrow thrown)
    {
        if (Exists)
        {
            Show();
        }
    }

    private void Show()
    {
        var latest = _followed?.Throws.LastOrDefault();
        var shown = latest?.Faces.Count ?? 0;
        for (var i = 0; i < latestFaces.Count; i++)
        {
            var face = latestFaces[i];
            face.SceneObject.SetActive(i < shown);
            if (i < shown)
            {
                // Flush right, whatever the number of dice, in the order they were read.
                face.Texture = DiceLook.Art(latest!.Faces[i], Host.Log);
                face.SceneObject.LocalPosition = face.SceneObject.LocalPosition with { X = -facesInset - (shown - 1 - i) * faceStep };
            }
        }

        if (_followed is not null)
        {
            rollLogView?.Refresh(_followed);
        }
    }
}

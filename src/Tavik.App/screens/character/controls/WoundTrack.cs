using Tavik.Engine.Scene;

/// <summary>A row of wound boxes, display only, filled from its last box backwards.</summary>
public sealed class WoundTrack : Component
{
    public int _woundsAvailable;
    public int _woundsTaken;

    private readonly List<WoundItem> _boxes = [];

    /// <summary>The boxes in order, as the track holds them now.</summary>
    public IReadOnlyList<WoundItem> Boxes => _boxes;

    /// <summary>Makes the track <paramref name="available"/> empty boxes long.</summary>
    public void SetWoundsAvailable(int available)
    {
        _woundsAvailable = available;
        foreach (var box in _boxes)
        {
            // Gone from the row at once; the object itself goes at the end of the frame.
            box.SceneObject.SetActive(false);
            box.SceneObject.Destroy();
        }
        _boxes.Clear();
        for (var i = 0; i < available; i++)
        {
            if (WoundItem.Create() is not { } box)
            {
                continue;
            }

            box.Enabled = false;
            if (box.WoundButton is not null)
            {
                box.WoundButton.Interactable = false;
            }
            box.SceneObject.SetParent(SceneObject);
            box.SceneObject.SetActive(true);
            box.Wounded = false;
            _boxes.Add(box);
        }
    }

    /// <summary>Marks <paramref name="taken"/> boxes, the last ones first; the rest are cleared.</summary>
    public void SetWoundsTaken(int taken)
    {
        _woundsTaken = taken;
        for (var i = _boxes.Count - 1; i >= 0; i--)
        {
            _boxes[i].Wounded = taken > 0;
            taken--;
        }
    }
}

using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>One box of a wound track: its mark shows in the wounded colour when the box is taken.</summary>
public sealed class WoundItem : Tavik.Engine.Scene.Component
{
    public Graphic? WoundStrikeImage;
    public Graphic? WoundBackgroundImage;
    public Button? WoundButton;
    public Color WoundEnabledColor;
    public Color WoundDisabledColor;
    public Action<Wound?>? OnWoundChanged;
    public Wound? woundForItem;
    public bool wounded;

    /// <summary>A new box from the wound item template, not yet placed; none when the template gives nothing.</summary>
    public static WoundItem? Create() => EngineHost.CurrentOrNull is { } host ? WoundItemTemplate.Build(host) : null;

    public bool Wounded
    {
        get => wounded;
        set
        {
            if (woundForItem is not null)
            {
                woundForItem.Wounded = value;
            }

            wounded = value;
            if (WoundStrikeImage is not null)
            {
                WoundStrikeImage.Color = value ? WoundEnabledColor : WoundDisabledColor;
            }
        }
    }

    /// <summary>The wound the box stands for; the box takes its state.</summary>
    public Wound? WoundForItem
    {
        get => woundForItem;
        set
        {
            woundForItem = value;
            Wounded = value?.Wounded ?? false;
        }
    }

    /// <summary>Bound to the box's button: flips the box and tells the handler.</summary>
    public void WoundItemPressed()
    {
        Wounded = !wounded;
        OnWoundChanged?.Invoke(woundForItem);
    }
}

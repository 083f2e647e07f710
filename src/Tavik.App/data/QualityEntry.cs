namespace Brassel.Tavik.UI.Wizard;

/// <summary>A chosen quality named by its kind and its position, with the focus suit where the kind is the suit.</summary>
public sealed class QualityEntry
{
    public int type;
    public int number;
    public string? focusSuit;

    public QualityEntry(int type, int number)
    {
        this.type = type;
        this.number = number;
    }
}

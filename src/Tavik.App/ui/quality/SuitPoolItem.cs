using System.Globalization;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>How many dice a suit adds to a pool, shown as "+2".</summary>
public sealed class SuitPoolItem : Component
{
    public const string Format = "+{0}";

    public Label? ModifierLabel;
    public int amount;

    public int Amount
    {
        get => amount;
        set
        {
            amount = value;
            if (ModifierLabel is not null)
            {
                ModifierLabel.Text = string.Format(CultureInfo.InvariantCulture, Format, value);
            }
        }
    }
}

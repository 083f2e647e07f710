namespace Tavik.Data;

/// <summary>A lasting consequence a character carries; declared for play, not yet stored.</summary>
public sealed class Consequence : TavikModel
{
    public string? details;

    public string? Details
    {
        get => details;
        set => details = value;
    }
}

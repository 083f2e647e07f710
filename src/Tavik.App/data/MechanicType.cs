namespace Tavik.Data;

/// <summary>How a quality's mechanic plays; a quality names one by text in its <c>MechanicType</c> field.</summary>
public enum MechanicType
{
    None = 0,
    Passive = 1,
    Standard = 2,
    Lucky = 3,
}

namespace Brassel.Tavik.Core.iBeacon;

/// <summary>Mingle's two modes, kept as bits: advertising a code, and looking for codes nearby.</summary>
[Flags]
public enum BroadcastMode
{
    Unknown = 0,
    Server = 1,
    Client = 2,
}

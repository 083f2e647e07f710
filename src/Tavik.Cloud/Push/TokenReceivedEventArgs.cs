namespace Tavik.Cloud;

/// <summary>The installation's push registration token, as handed to a token handler.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    /// <summary>The token; register it for the signed-in user to receive their messages on this device.</summary>
    public string Token { get; } = token;
}

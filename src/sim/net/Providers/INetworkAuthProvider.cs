namespace Corvid.Network;

/// <summary>A server provider's check of the credentials a client presents on its primary link.</summary>
public interface INetworkAuthProvider
{
    /// <summary>True when the player may join; <paramref name="message"/> is the text sent back either way.</summary>
    bool Authorize(string playerId, string authToken, out string message);
}

/*
 * Presets a fatal session-class NetError for a player disconnected by a pause.
 */
namespace Corvid.Network;

public class NetErrorGamePause : NetError
{
    public NetErrorGamePause()
        : base(NetErrorClass.Session, NetErrorSeverity.Fatal, NetErrorType.GamePause, "Player Disconnect due to Game Pause")
    {
    }
}

using TorusRider.Engine;

namespace TorusRider.Game;

public sealed class GameManager : Component
{
    public enum ControlMethods
    {
        Joystick = 0,
        Tilt = 1,
    }
}

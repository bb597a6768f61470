namespace Fernwork.Runtime.World;

public enum TouchEvent
{
    TouchDown = 0,
    TouchUp = 1,
}

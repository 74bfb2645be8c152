/*
 * ObjMove deserializes its command into this to reach the shake entries.
 */
namespace PageLens.Module.scripting;

public class MovetransformShakePositionToken
{
    public MovetransformShakePosition? MovetransformShakePosition;
}

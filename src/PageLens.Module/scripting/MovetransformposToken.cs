/*
 * ObjMove deserializes its command into this to reach the move entries.
 */
namespace PageLens.Module.scripting;

public class MovetransformposToken
{
    public Movetransformpos? Movetransformposnames;
}

/*
 * ObjMove deserializes its command into this to reach the scale entries.
 */
namespace PageLens.Module.scripting;

public class MovetransformscaleToken
{
    public Movetransformscake? Movetransformscalenames;
}

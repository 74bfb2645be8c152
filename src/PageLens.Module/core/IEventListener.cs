/*
 * Lets a listener silence its callbacks during dispatch while staying registered.
 */
namespace PageLens.Module.core;

public interface IEventListener
{
    bool isValidEventListener { get; }
}

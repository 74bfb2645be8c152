namespace PageLens.Module.core;

/// <summary>
/// A bus callback. Being a delegate gives exactly the semantics handlers rely on: two callbacks built from the
/// same object and method are equal (so a handler can be removed with a freshly built callback), and one value
/// can hold an ordered list of bindings.
/// </summary>
public delegate void EventCallBack(Events evt);

/*
 * Immutable message from the host, compared by its three strings.
 */
namespace PageLens.Engine;

public sealed record HostMessage(string Receiver, string Method, string Argument);

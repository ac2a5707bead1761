namespace Nebulon.Desktop;

/// <summary>One way to an X server: a local socket's path (one that starts with '\0' is an abstract name), or a host
/// and a TCP port.</summary>
internal sealed record X11Way(string? SocketPath, string? Host, int Port);

namespace Nebulon.Desktop;

using Raylib_cs;

/// <summary>The window's icon, made beside the window's opening (see <see cref="DesktopWindow.PrepareIcon"/>).</summary>
internal sealed record WindowIcon(Image Image);

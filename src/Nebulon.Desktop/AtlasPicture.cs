namespace Nebulon.Desktop;

/// <summary>A picture waiting for its place in the atlas: its file, its size, and its cell's size with the border.</summary>
internal readonly record struct AtlasPicture(string Path, int Width, int Height, int CellWidth, int CellHeight);

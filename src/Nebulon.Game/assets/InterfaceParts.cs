namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>What the interface builder made: the canvas root, and the marker on it where power-ups and rocks appear.</summary>
public sealed record InterfaceParts(GameObject Canvas, Image GenerationPanel);

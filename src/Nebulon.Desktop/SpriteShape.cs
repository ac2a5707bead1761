namespace Nebulon.Desktop;

using System.Numerics;

/// <summary>What a sprite's source rectangle shows at a mip level: the part that can show anything
/// (<see cref="InkTrims"/>) and the bands that stay wholly opaque (<see cref="OpaqueCores"/>), in the sprite's
/// texels.</summary>
internal readonly record struct SpriteShape(Vector4 Shown, Vector4[] Cores);

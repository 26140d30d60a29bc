using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// A light as the frame draws it: for a directional light the direction in which it shines, for a point light
/// its world position and range; the colour already multiplied by the intensity.
/// </summary>
public readonly record struct LightDraw(LightKind Kind, Vector3 Position, Vector3 Direction, Color Color, float Range);

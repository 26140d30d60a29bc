using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.ToolkitDemo;

/// <summary>Marks the arena's interface canvas, where labels that follow the 3D scene are put.</summary>
public sealed class Hud : Component
{
    public Canvas? canvas;
}

using Glimmerfall.Board;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Modes;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// What a board's own scene is made of, as the scene builds it: its game manager, game, board and camera, and a
/// bot that only finds moves (for a machine whose player is a bot, which plays them through the touch path).
/// </summary>
public sealed record BoardRig(GameManager Manager, MainGame Game, Grid Grid, Camera Camera, Bot Finder);

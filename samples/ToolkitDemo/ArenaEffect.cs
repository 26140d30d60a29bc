namespace Glimmerfall.ToolkitDemo;

/// <summary>The effects the arena's buttons and keys set off.</summary>
public enum ArenaEffect { Explosion, AreaDamage, Tornado, Poison, Fire }

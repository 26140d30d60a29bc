namespace Glimmerfall.Engine.Physics;

/// <summary>The solid shapes the physics knows.</summary>
public enum ShapeKind { Sphere, Box, Capsule }

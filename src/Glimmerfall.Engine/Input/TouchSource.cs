namespace Glimmerfall.Engine.Input;

/// <summary>What made a touch: a finger on a touch screen, or a mouse button standing in for one.</summary>
public enum TouchSource { Finger, Mouse }

namespace Glimmerfall.Toolkit.Effects;

/// <summary>Called when a fade ends.</summary>
public delegate void CallBack();

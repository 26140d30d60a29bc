namespace Glimmerfall.Toolkit;

/// <summary>Called when a fade ends.</summary>
public delegate void CallBack();

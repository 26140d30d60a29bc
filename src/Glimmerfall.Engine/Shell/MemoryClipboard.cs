namespace Glimmerfall.Engine.Shell;

/// <summary>A clipboard of the program's own: the headless host's, read by tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string text = "";

    public void SetText(string value) => text = value;

    public string GetText() => text;
}

namespace Glimmerfall.Stress;

/// <summary>The last things a run did, to print beside a fault so that it can be followed and replayed.</summary>
internal sealed class Trail
{
    readonly Queue<string> recent = new();
    readonly int keep;

    public Trail(int keep = 16) => this.keep = keep;

    public void Note(string what)
    {
        recent.Enqueue(what);
        if (recent.Count > keep) recent.Dequeue();
    }

    public void Clear() => recent.Clear();

    /// <summary>Prints a fault with what led to it; always 1, the exit code of a failed run.</summary>
    public int Fail(string fault)
    {
        Console.Error.WriteLine($"FAULT: {fault}");
        Console.Error.WriteLine("Last steps:");
        foreach (var line in recent) Console.Error.WriteLine("  " + line);
        return 1;
    }
}

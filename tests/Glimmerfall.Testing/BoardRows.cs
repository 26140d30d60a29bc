namespace Glimmerfall.Testing;

/// <summary>Boards laid out for the tests, as rows from the top down (a digit a gem's kind, "." an empty cell).</summary>
public static class BoardRows
{
    /// <summary>
    /// A stack one row from the top in six columns (the first two rows hold gaps), of alternating kinds so that
    /// nothing matches, over the entering row.
    /// </summary>
    public static string[] NearTop()
    {
        var rows = new List<string> { "0.1.....", "23012..1" };
        for (int i = 0; i < 11; i++) rows.Add(i % 2 == 0 ? "01230123" : "23012301");
        rows.Add("40312042");
        return rows.ToArray();
    }
}

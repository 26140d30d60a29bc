using System.Globalization;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Records;

/// <summary>
/// The records screen: best score, best combo and longest time of every endless difficulty, filled in each time
/// it is shown, on three pages that wrap around.
/// </summary>
public sealed class Scoreboard : Component
{
    /// <summary>The page shown now, 0 to 2.</summary>
    public int cur;

    /// <summary>The page being turned to.</summary>
    public int next;

    public TextLabel? easyScore, easyCombo, easyTime;
    public TextLabel? normalScore, normalCombo, normalTime;
    public TextLabel? hardScore, hardCombo, hardTime;
    public TextLabel? godScore, godCombo, godTime;
    public TextLabel? devsScore, devsCombo, devsTime;

    /// <summary>The pages; the first three are used.</summary>
    public Node[] board = Array.Empty<Node>();

    /// <summary>Pages turned among.</summary>
    public const int Pages = 3;

    protected override void OnEnable()
    {
        var profile = ProfileManager.Instance;
        Fill(profile, Difficult.easy, easyScore, easyCombo, easyTime);
        Fill(profile, Difficult.normal, normalScore, normalCombo, normalTime);
        Fill(profile, Difficult.hard, hardScore, hardCombo, hardTime);
        Fill(profile, Difficult.god, godScore, godCombo, godTime);
        Fill(profile, Difficult.devs, devsScore, devsCombo, devsTime);
    }

    static void Fill(ProfileManager profile, Difficult level, TextLabel? score, TextLabel? combo, TextLabel? time)
    {
        if (score != null) score.Text = profile.GetScore(level).ToString(CultureInfo.InvariantCulture);
        if (combo != null) combo.Text = profile.GetCombo(level).ToString(CultureInfo.InvariantCulture);
        if (time != null) time.Text = ToTimeStr(profile.GetTime(level));
    }

    /// <summary>Minutes and seconds, "mm:ss"; minutes go past 59 as they must.</summary>
    public static string ToTimeStr(float time)
    {
        int minutes = (int)MathF.Floor(time / 60f);
        int seconds = (int)MathF.Floor(time % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    public void NextBoard() => Turn((cur + 1) % Pages);

    public void PrevBoard() => Turn(cur == 0 ? Pages - 1 : cur - 1);

    void Turn(int to)
    {
        next = to;
        if (next < board.Length) board[next].SetActive(true);
        if (cur < board.Length && cur != next) board[cur].SetActive(false);
        cur = next;
    }
}

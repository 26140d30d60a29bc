/*
 * Builds puzzle levels on demand. The constructor fills an array with one factory method per
 * level; LoadLevel checks a number against that array and calls the factory at that index, while
 * Count tells the selector how many levels exist. Designs are eight characters a row, so the last
 * row above the floor is row 2, and a Moves value reads as row, column, then target row, column.
 * The solutions work out when three or more equal digits in line clear and whatever stands above
 * drops. A level's number appears in its method name, its array slot and its third constructor
 * argument, and these must agree.
 */
namespace Glimmerfall.Puzzle;

/// <summary>
/// The catalogue of puzzle levels, numbered from 0. Every call hands out a new <see cref="Level"/>, so an attempt
/// never shares its state with an earlier one. Each design is its rows above the floor, top row first, followed
/// by the two floor rows; the solutions name cells of the finished board, whose floor is rows 0 and 1.
/// </summary>
public sealed class PuzzleLevels
{
    /// <summary>The two floor rows under every level.</summary>
    public const string Floor = "XXXXXXXXXXXXXXXX";

    /// <summary>
    /// The index is the level number that the profile's progress counts in. Inserting or reordering
    /// entries would therefore make saved progress point at different levels, while appending
    /// leaves the existing numbers alone.
    /// </summary>
    public LevelLoaderPtr[] levels;

    public PuzzleLevels()
    {
        // These are method references, not calls, so no level is built here. The order must follow
        // the numbers: the selector goes on by adding one to the played level's ID and using the
        // result as an index here.
        levels = new LevelLoaderPtr[]
        {
            LV0, LV1, LV2, LV3, LV4, LV5, LV6, LV7, LV8,
            LV9, LV10, LV11, LV12, LV13, LV14, LV15, LV16, LV17,
            LV18, LV19, LV20, LV21, LV22, LV23, LV24, LV25, LV26,
            LV27, LV28, LV29, LV30, LV31, LV32, LV33, LV34, LV35,
            LV36, LV37, LV38, LV39, LV40, LV41, LV42, LV43, LV44,
        };
    }

    /// <summary>
    /// The selector creates its buttons from this number and takes progress that has reached it as
    /// every level solved. With 45 entries the last valid index is 44.
    /// </summary>
    public int Count() => levels?.Length ?? 0;

    /// <summary>A new copy of level <paramref name="index"/>; null for a number outside the catalogue.</summary>
    public Level? LoadLevel(int index)
    {
        // The upper bound is exclusive, so 45 gives null just as -1 does; the selector starts the
        // puzzle only on a non-null result.
        if (levels == null || index < 0 || index >= levels.Length) return null;
        return levels[index]();
    }

    /// <summary>
    /// Row 2 holds 0s in columns 1, 2 and 4. Moving the one at (2, 4) to the empty (2, 3) makes a
    /// run over columns 1 to 3.
    /// </summary>
    public Level LV0() => new(
        " 00 0   " +
        Floor,
        new[] { new Moves(2, 4, 2, 3) },
        0, 0);

    /// <summary>
    /// The target (3, 3) has a gap beneath it, so the upper 0 drops to (2, 3) and completes four in
    /// a row over columns 1 to 4.
    /// </summary>
    public Level LV1() => new(
        "    0   " +
        " 00 0   " +
        Floor,
        new[] { new Moves(3, 4, 3, 3) },
        1, 0);

    /// <summary>
    /// One swap serves both colours: 001011 becomes 000111.
    /// </summary>
    public Level LV2() => new(
        " 001011 " +
        Floor,
        new[] { new Moves(2, 3, 2, 4) },
        2, 0);

    public Level LV3() => new(
        "  011   " +
        "  100   " +
        Floor,
        new[] { new Moves(2, 2, 3, 2) },
        3, 0);

    /// <summary>
    /// Row 3 is the only one with its pair reversed. Swapping it leaves column 3 all 0s and column
    /// 4 all 1s, four high each.
    /// </summary>
    public Level LV4() => new(
        "   01   " +
        "   01   " +
        "   10   " +
        "   01   " +
        Floor,
        new[] { new Moves(3, 3, 3, 4) },
        4, 0);

    public Level LV5() => new(
        "   1    " +
        "   1    " +
        " 1101   " +
        " 0010   " +
        Floor,
        new[] { new Moves(2, 3, 3, 3) },
        5, 0);

    /// <summary>
    /// The 4 starts at (2, 1) and is carried right one column a move. Each step pulls the digit it
    /// passes under its own pair, clearing columns 1, 2 and 3 in turn; the last step completes both
    /// column 4 with 3s and column 5 with 4s.
    /// </summary>
    public Level LV6() => new(
        " 01234  " +
        " 01234  " +
        " 40123  " +
        Floor,
        new[] { new Moves(2, 1, 2, 2), new Moves(2, 2, 2, 3), new Moves(2, 3, 2, 4), new Moves(2, 4, 2, 5) },
        6, 0);

    public Level LV7() => new(
        " 11211  " +
        " 00100  " +
        " 22022  " +
        Floor,
        new[] { new Moves(3, 3, 4, 3), new Moves(2, 3, 3, 3) },
        7, 0);

    /// <summary>
    /// Swapping the top two puts three 2s in rows 4 to 6. Once they clear, the 1 left on top drops
    /// onto the two 1s below.
    /// </summary>
    public Level LV8() => new(
        "   2    " +
        "   1    " +
        "   2    " +
        "   2    " +
        "   1    " +
        "   1    " +
        Floor,
        new[] { new Moves(7, 3, 6, 3) },
        8, 0);

    /// <summary>
    /// The 0 pushed off at (3, 4) drops to row 2 and completes 000 in columns 2 to 4. The 1s that
    /// stood above then fall beside the two at the left, giving 1111.
    /// </summary>
    public Level LV9() => new(
        "   1    " +
        "  10    " +
        "1100    " +
        Floor,
        new[] { new Moves(3, 3, 3, 4) },
        9, 0);

    public Level LV10() => new(
        "  0     " +
        "  10    " +
        "  011   " +
        Floor,
        new[] { new Moves(2, 2, 2, 1) },
        10, 0);

    public Level LV11() => new(
        "    0   " +
        "    1   " +
        "    1   " +
        "    0   " +
        "  001   " +
        Floor,
        new[] { new Moves(3, 4, 3, 5) },
        11, 0);

    public Level LV12() => new(
        "     4  " +
        "    43  " +
        "  4432  " +
        "  3321  " +
        "  2210  " +
        "  1100  " +
        Floor,
        new[] { new Moves(2, 5, 2, 6) },
        12, 0);

    public Level LV13() => new(
        "    2   " +
        "    0   " +
        "   21   " +
        "   012  " +
        "  1101  " +
        Floor,
        new[] { new Moves(2, 4, 2, 5) },
        13, 0);

    public Level LV14() => new(
        "0       " +
        "3       " +
        "0033    " +
        Floor,
        new[] { new Moves(2, 0, 3, 0), new Moves(2, 0, 2, 1) },
        14, 0);

    /// <summary>
    /// The first move already makes a run in columns 4 to 6. The second brings the remaining 1 to
    /// column 3 and so relies on that run still standing; after it cleared, this 1 would have
    /// nothing to join.
    /// </summary>
    public Level LV15() => new(
        "  11 11 " +
        Floor,
        new[] { new Moves(2, 3, 2, 4), new Moves(2, 2, 2, 3) },
        15, 0);

    /// <summary>
    /// Ten rows above the floor put the top gem in row 11. Each move slides a 4 out so that the 3s
    /// around it close up and clear. The 4s land at (2, 3) and (2, 1), and the last 4 in column 2
    /// finally drops between them, making 4444 with the one at (2, 0).
    /// </summary>
    public Level LV16() => new(
        "  3     " +
        "  4     " +
        "  3     " +
        "  3     " +
        "  4     " +
        "  3     " +
        "  3     " +
        "  4     " +
        "  3     " +
        "4 3     " +
        Floor,
        new[] { new Moves(10, 2, 10, 3), new Moves(4, 2, 4, 1) },
        16, 0);

    /// <summary>
    /// The second move uses coordinates from before anything clears: the first swap lines up 444 in
    /// row 2, and the next must find the 2 still at (3, 3) to join it to the pair in rows 5 and 6.
    /// </summary>
    public Level LV17() => new(
        "   4    " +
        "   4    " +
        "   2    " +
        "   2    " +
        "   4    " +
        "   4    " +
        "  424   " +
        Floor,
        new[] { new Moves(2, 3, 3, 3), new Moves(3, 3, 4, 3) },
        17, 0);

    public Level LV18() => new(
        "   01   " +
        "   10   " +
        "   01   " +
        "   10   " +
        "   01   " +
        Floor,
        new[] { new Moves(3, 3, 3, 4), new Moves(5, 3, 5, 4) },
        18, 0);

    public Level LV19() => new(
        "   01   " +
        " 0101   " +
        Floor,
        new[] { new Moves(3, 4, 3, 5), new Moves(2, 2, 2, 3) },
        19, 0);

    public Level LV20() => new(
        "   1    " +
        "   1    " +
        "   011  " +
        "  0010  " +
        Floor,
        new[] { new Moves(2, 3, 2, 4), new Moves(2, 3, 3, 3) },
        20, 0);

    /// <summary>
    /// Two moves carry the 2 from (4, 2) to (4, 4), leaving 111 in column 3 and 222 in column 4.
    /// When those clear, the 0s and 3s above drop three rows and fill rows 2, 3 and 4 across
    /// columns 1 to 5.
    /// </summary>
    public Level LV21() => new(
        "   33   " +
        "   33   " +
        "   00   " +
        " 32313  " +
        " 33123  " +
        " 00120  " +
        Floor,
        new[] { new Moves(4, 2, 4, 3), new Moves(4, 3, 4, 4) },
        21, 0);

    public Level LV22() => new(
        "   1    " +
        "   0    " +
        "   022  " +
        "   100  " +
        "   1012 " +
        Floor,
        new[] { new Moves(3, 3, 3, 2), new Moves(2, 4, 2, 3) },
        22, 0);

    public Level LV23() => new(
        "    1   " +
        "    2   " +
        "    0   " +
        "   20   " +
        "   12   " +
        "   101  " +
        Floor,
        new[] { new Moves(6, 4, 6, 5), new Moves(3, 3, 3, 2) },
        23, 0);

    public Level LV24() => new(
        "    0   " +
        "    2   " +
        "   202  " +
        "   010  " +
        "  2101  " +
        Floor,
        new[] { new Moves(5, 4, 6, 4), new Moves(2, 4, 3, 4) },
        24, 0);

    /// <summary>
    /// A single move starts a long chain. It makes 333 in row 5; the 4s above then fall onto the 4s
    /// of row 4 in columns 0 and 1, and after those clear, 000 forms in row 4 over columns 1 to 3.
    /// </summary>
    public Level LV25() => new(
        " 1      " +
        "10   0  " +
        "441 030 " +
        "442 3031" +
        "33430204" +
        "44004422" +
        "22322004" +
        "33200114" +
        Floor,
        new[] { new Moves(5, 2, 5, 3) },
        25, 0);

    public Level LV26() => new(
        "   2    " +
        "   1    " +
        "  010   " +
        "  201   " +
        " 2112   " +
        Floor,
        new[] { new Moves(3, 3, 4, 3), new Moves(2, 2, 3, 2) },
        26, 1);

    /// <summary>
    /// Here the second move belongs after the clearing. The first clears three 0s in column 3,
    /// which drops a 2 into row 3 for 222. Only then does swapping (2, 2) with (3, 2) give 111 over
    /// the floor and 000 above it.
    /// </summary>
    public Level LV27() => new(
        "   0    " +
        "   2    " +
        "   0    " +
        "  100   " +
        "  220   " +
        "  011   " +
        Floor,
        new[] { new Moves(3, 3, 3, 4), new Moves(2, 2, 3, 2) },
        27, 3);

    public Level LV28() => new(
        "  4  1  " +
        "  4  0  " +
        "  2  0  " +
        "  4233  " +
        "  10223 " +
        "  00101 " +
        Floor,
        new[] { new Moves(3, 2, 3, 3), new Moves(3, 2, 3, 1) },
        28, 0);

    public Level LV29() => new(
        "   13   " +
        "   123  " +
        "   022  " +
        " 1 1003 " +
        Floor,
        new[] { new Moves(4, 4, 4, 3), new Moves(2, 3, 2, 2) },
        29, 0);

    public Level LV30() => new(
        "    2   " +
        "    0   " +
        "    1   " +
        "    40  " +
        "    43  " +
        "   034  " +
        "   203  " +
        "   210  " +
        "  0010  " +
        Floor,
        new[] { new Moves(3, 3, 3, 2), new Moves(5, 5, 5, 4) },
        30, 0);

    public Level LV31() => new(
        "  224   " +
        "  313   " +
        "  423   " +
        "  234   " +
        "  3434  " +
        " 212114 " +
        Floor,
        new[] { new Moves(4, 2, 4, 3), new Moves(5, 2, 4, 2), new Moves(3, 3, 4, 3) },
        31, 0);

    public Level LV32() => new(
        "   011  " +
        "  2443  " +
        "  2432  " +
        "  4230  " +
        "  24021 " +
        Floor,
        new[] { new Moves(2, 5, 3, 5), new Moves(4, 5, 4, 6), new Moves(3, 3, 3, 4) },
        32, 0);

    /// <summary>
    /// The 1 from (3, 5) travels left along row 3 to sit under the two 1s of column 2. Each gem it
    /// passes shifts one column right, which also brings the 4 between the two 4s of column 3.
    /// </summary>
    public Level LV33() => new(
        "   3    " +
        "   2    " +
        "  33 1  " +
        "  1130  " +
        "  1420  " +
        "  4321  " +
        "  3410  " +
        Floor,
        new[] { new Moves(3, 5, 3, 4), new Moves(3, 4, 3, 3), new Moves(3, 3, 3, 2) },
        33, 0);

    public Level LV34() => new(
        "    1   " +
        "   14   " +
        "   121  " +
        "  1434  " +
        "  23324 " +
        " 123132 " +
        Floor,
        new[] { new Moves(2, 4, 3, 4), new Moves(3, 4, 3, 3), new Moves(3, 3, 3, 2) },
        34, 0);

    public Level LV35() => new(
        "  442   " +
        "  22400 " +
        "  33233 " +
        " 3114020" +
        " 1404023" +
        Floor,
        new[] { new Moves(2, 3, 2, 4), new Moves(3, 5, 3, 6), new Moves(3, 6, 2, 6) },
        35, 0);

    public Level LV36() => new(
        "    1   " +
        "    0   " +
        "    0   " +
        "  332   " +
        "  122   " +
        " 3110   " +
        Floor,
        new[] { new Moves(3, 2, 3, 3), new Moves(3, 3, 3, 4), new Moves(3, 4, 3, 5) },
        36, 0);

    public Level LV37() => new(
        "    00  " +
        "  0211  " +
        "  3320  " +
        " 011210 " +
        "0300101 " +
        Floor,
        new[] { new Moves(4, 4, 4, 5), new Moves(4, 4, 3, 4), new Moves(3, 4, 2, 4) },
        37, 0);

    /// <summary>
    /// The first two moves only prepare the top: a 3 ends at (7, 3) and a 4 at (6, 4). The third
    /// clears 222 in column 3, dropping that 3 into row 4 for 333, after which the 4s of column 4
    /// close up.
    /// </summary>
    public Level LV38() => new(
        "   141  " +
        "   232  " +
        "   242  " +
        "   323  " +
        "   141  " +
        "   112  " +
        Floor,
        new[] { new Moves(7, 4, 6, 4), new Moves(7, 4, 7, 3), new Moves(4, 4, 4, 3) },
        38, 0);

    public Level LV39() => new(
        "  34    " +
        "  2344  " +
        "  0233  " +
        "  1212  " +
        "  0101  " +
        Floor,
        new[] { new Moves(3, 3, 3, 4), new Moves(2, 3, 2, 4), new Moves(4, 2, 4, 1) },
        39, 0);

    /// <summary>
    /// The first two moves bring the 1 along row 2 to column 3, and the third slides another in
    /// above it, making 111 up to row 4. The 2, 3 and 4 stacked above then each complete a run in
    /// row 2 as they come down.
    /// </summary>
    public Level LV40() => new(
        "   4    " +
        "   3    " +
        "   2    " +
        "   14   " +
        "  1324  " +
        " 122322 " +
        Floor,
        new[] { new Moves(2, 1, 2, 2), new Moves(2, 2, 2, 3), new Moves(3, 2, 3, 3) },
        40, 0);

    public Level LV41() => new(
        "   2    " +
        "  24    " +
        "  2244  " +
        "  4421  " +
        " 23312  " +
        "2243241 " +
        Floor,
        new[] { new Moves(4, 3, 3, 3), new Moves(3, 3, 3, 2), new Moves(3, 4, 3, 5), new Moves(2, 6, 2, 5) },
        41, 0);

    public Level LV42() => new(
        "    3   " +
        "    3   " +
        "    1   " +
        "    3   " +
        "  3 1   " +
        "  232   " +
        "  121   " +
        Floor,
        new[] { new Moves(4, 4, 4, 3), new Moves(4, 3, 3, 3), new Moves(5, 4, 5, 5), new Moves(3, 3, 2, 3) },
        42, 0);

    public Level LV43() => new(
        "     2  " +
        "   144  " +
        "   223  " +
        "   1032 " +
        "  200202" +
        "  213244" +
        Floor,
        new[] { new Moves(3, 4, 3, 5), new Moves(2, 4, 2, 5), new Moves(5, 3, 5, 2), new Moves(3, 4, 4, 4) },
        43, 0);

    /// <summary>
    /// The moves mirror each other around column 4. With nothing cleared in between, they end with
    /// 444 in columns 2 and 6, 111 in columns 3 and 5, and 1s across row 3 from column 3 to 5.
    /// </summary>
    public Level LV44() => new(
        "   1 1  " +
        "  20 0  " +
        "  14 41 " +
        "  04 40 " +
        " 241414 " +
        " 1441441" +
        "20114110" +
        Floor,
        new[] { new Moves(2, 2, 3, 2), new Moves(2, 6, 3, 6), new Moves(3, 6, 3, 5), new Moves(3, 2, 3, 3) },
        44, 0);
}

/*
 * Checks how ProfileManager keeps the last score, the current level and the bests per difficulty
 * as one JSON document in a preference store. ProfileManager.Instance lives as long as the current
 * HeadlessHost, so replacing the host over the same store forces a fresh load from the stored
 * text. Tests of loading therefore put their text in the store before they first read Instance.
 * The store and the log belong to the test object, which xUnit creates anew for each test case,
 * and they outlast the hosts within it.
 */
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Records;
using Xunit;

namespace Glimmerfall.Tests.Records;

public class ProfileManagerTests : IDisposable
{
    /// <summary>
    /// Written exactly as Save writes it: no spaces, members in this order, six entries per array
    /// indexed by difficulty, and a decimal point in whole times.
    /// </summary>
    const string Example =
        "{\"lastScore\":12,\"currLevel\":3,\"score\":[12,0,0,0,0,0],\"combo\":[1,0,0,0,0,0],\"time\":[7.5,0.0,0.0,0.0,0.0,0.0]}";

    readonly MemoryPreferenceStore store = new();
    readonly MemoryLog log = new();
    /// <summary>
    /// Not readonly, because tests swap in a new host midway; Dispose then releases whichever is
    /// current.
    /// </summary>
    HeadlessHost host;

    public ProfileManagerTests() => host = NewHost();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The log is a static of ProfileManager, so it is set here before a test first reads Instance;
    /// warnings raised while loading then land in this test's log.
    /// </summary>
    HeadlessHost NewHost()
    {
        var h = new HeadlessHost(preferences: store);
        ProfileManager.Log = log;
        return h;
    }

    /// <summary>A new run on the same store: the profile is created and loaded afresh.</summary>
    ProfileManager Restart()
    {
        // The old host goes before the new one is made, so Instance below belongs to the new host
        // and loads from the shared store.
        host.Dispose();
        host = NewHost();
        return ProfileManager.Instance;
    }

    /// <summary>
    /// The fallback text tells a missing key from one that holds an empty text.
    /// </summary>
    string Stored => store.GetString(ProfileManager.SaveKey, "<absent>");

    static void AssertAllDefaults(ProfileManager p)
    {
        Assert.Equal((0, 0), (p.LastScore, p.CurrLevel));
        foreach (var d in Enum.GetValues<Difficult>())
            Assert.Equal((0, 0, 0f), (p.GetScore(d), p.GetCombo(d), p.GetTime(d)));
    }

    [Fact]
    public void FirstRunHasEveryDefaultAndWritesNothing()
    {
        var p = ProfileManager.Instance;

        Assert.Same(p, ProfileManager.Instance);
        AssertAllDefaults(p);
        // Loading alone must not write, even when there was nothing to load.
        Assert.False(store.HasKey(ProfileManager.SaveKey));
    }

    [Fact]
    public void BestsRiseIndependentlyAndTheLastScoreIsAlwaysKept()
    {
        var p = ProfileManager.Instance;
        p.SaveStatistics(Difficult.normal, 50, 2, 30f);
        // Lower score and time but a higher combo: the bests become 50, 3 and 30, each from
        // whichever run was better, while the last score drops to 40.
        p.SaveStatistics(Difficult.normal, 40, 3, 20f);

        Assert.Equal((50, 3, 30f, 40), (p.GetScore(Difficult.normal), p.GetCombo(Difficult.normal), p.GetTime(Difficult.normal), p.LastScore));
        Assert.Equal((0, 0, 0f), (p.GetScore(Difficult.hard), p.GetCombo(Difficult.hard), p.GetTime(Difficult.hard)));
        Assert.Equal(
            "{\"lastScore\":40,\"currLevel\":0,\"score\":[0,50,0,0,0,0],\"combo\":[0,3,0,0,0,0],\"time\":[0.0,30.0,0.0,0.0,0.0,0.0]}",
            Stored);
    }

    [Fact]
    public void AnEqualResultLeavesTheBestsAndStillSaves()
    {
        var p = ProfileManager.Instance;
        p.SaveStatistics(Difficult.hard, 50, 2, 30f);
        // The second save would write the same text again, so the key is removed to make that
        // write visible.
        store.DeleteKey(ProfileManager.SaveKey);

        p.SaveStatistics(Difficult.hard, 50, 2, 30f);

        Assert.Equal((50, 2, 30f, 50), (p.GetScore(Difficult.hard), p.GetCombo(Difficult.hard), p.GetTime(Difficult.hard), p.LastScore));
        Assert.True(store.HasKey(ProfileManager.SaveKey));
    }

    [Fact]
    public void SettersStayInMemoryUntilSave()
    {
        var p = ProfileManager.Instance;
        p.CurrLevel = 7;
        p.SetScore(Difficult.devs, 900);
        Assert.False(store.HasKey(ProfileManager.SaveKey));

        p.Save();

        // A separate instance has to read the values, as the old one would show them from memory
        // even if Save had written nothing.
        var again = Restart();
        Assert.NotSame(p, again);
        Assert.Equal((7, 900), (again.CurrLevel, again.GetScore(Difficult.devs)));
    }

    [Fact]
    public void WhatSaveWritesLoadReadsBackExactly()
    {
        // One time per difficulty, from the smallest positive float to values with no exact short
        // decimal form, to show that the written text loses no bits.
        var times = new[] { 0.1f, 1e-7f, 123456.7f, 3725.25f, 0f, float.Epsilon };
        var p = ProfileManager.Instance;
        p.LastScore = -5;
        p.CurrLevel = 44;
        foreach (var d in Enum.GetValues<Difficult>())
        {
            int i = (int)d;
            // The first difficulty takes the int extremes and the others distinct values, such as
            // score 1001 and combo 3 at index 1, so a mixed-up slot would show.
            p.SetScore(d, i == 0 ? int.MaxValue : 1000 * i + 1);
            p.SetCombo(d, i == 0 ? int.MinValue : i + 2);
            p.SetTime(d, times[i]);
        }

        p.Save();
        string written = Stored;
        var back = Restart();

        Assert.Equal((-5, 44), (back.LastScore, back.CurrLevel));
        foreach (var d in Enum.GetValues<Difficult>())
        {
            Assert.Equal(p.GetScore(d), back.GetScore(d));
            Assert.Equal(p.GetCombo(d), back.GetCombo(d));
            // Comparing bits leaves no room for rounding and would also tell 0 from -0.
            Assert.Equal(BitConverter.SingleToInt32Bits(times[(int)d]), BitConverter.SingleToInt32Bits(back.GetTime(d)));
        }

        // Saving what was loaded must give the same text, so repeated runs do not drift.
        back.Save();
        Assert.Equal(written, Stored);
        Assert.DoesNotContain(' ', written);
    }

    /// <summary>
    /// JSON has no form for NaN or infinity, so NaN becomes 0.0 and the infinities the largest
    /// finite float of their sign. Whole numbers gain ".0", but exponent forms stay without it.
    /// </summary>
    [Theory]
    [InlineData(7.5f, "7.5")]
    [InlineData(0f, "0.0")]
    [InlineData(30f, "30.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(1e10f, "1E+10")]
    [InlineData(0.1f, "0.1")]
    [InlineData(float.NaN, "0.0")]
    [InlineData(float.PositiveInfinity, "3.4028235E+38")]
    [InlineData(float.NegativeInfinity, "-3.4028235E+38")]
    public void FloatsAreWrittenShortAndAlwaysAsNumbers(float value, string text) =>
        Assert.Equal(text, ProfileManager.FloatText(value));

    [Fact]
    public void AnInfiniteTimeDoesNotSpoilTheDocument()
    {
        var p = ProfileManager.Instance;
        p.SaveStatistics(Difficult.god, 10, 1, float.PositiveInfinity);

        var back = Restart();

        // The infinite time comes back as float.MaxValue, and the score beside it survives because
        // the document still parses.
        Assert.Equal((10, float.MaxValue), (back.GetScore(Difficult.god), back.GetTime(Difficult.god)));
    }

    [Fact]
    public void TheExampleDocumentLoadsAndIsWrittenBackUnchanged()
    {
        store.SetString(ProfileManager.SaveKey, Example);
        var p = ProfileManager.Instance;

        Assert.Equal((12, 1, 7.5f, 12, 3), (p.GetScore(Difficult.easy), p.GetCombo(Difficult.easy), p.GetTime(Difficult.easy), p.LastScore, p.CurrLevel));
        // The stored example is overwritten first, so the match below can only come from what Save
        // writes.
        store.SetString(ProfileManager.SaveKey, "");
        p.Save();
        Assert.Equal(Example, Stored);
    }

    [Fact]
    public void MembersAreReadByNameInAnyNumberFormAndUnknownOnesIgnored()
    {
        // Numbers with a fraction or exponent count as integers when their value is whole: 3.0e1
        // reads as 30 and 1.2e1 as 12. Order, spacing and the unknown member make no difference.
        store.SetString(ProfileManager.SaveKey,
            " { \"time\" : [ 7.5e0 , 1 ] , \"extra\" : {\"a\":[1,2]} , \"combo\":[1.0,2E0], \"score\":[12,3.0e1]," +
            " \"currLevel\":3.0, \"lastScore\":1.2e1 } ");
        var p = ProfileManager.Instance;

        Assert.Equal((12, 3), (p.LastScore, p.CurrLevel));
        Assert.Equal((12, 30), (p.GetScore(Difficult.easy), p.GetScore(Difficult.normal)));
        Assert.Equal((1, 2), (p.GetCombo(Difficult.easy), p.GetCombo(Difficult.normal)));
        Assert.Equal((7.5f, 1f), (p.GetTime(Difficult.easy), p.GetTime(Difficult.normal)));
    }

    /// <summary>
    /// Covers broken syntax, roots that are not objects, an array with no usable entry, a document
    /// cut short and one with text after its end. The last two hold good values, yet none of them
    /// is taken over. Loading leaves the stored text alone; only the next save replaces it.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("12")]
    [InlineData("null")]
    [InlineData("{\"score\":[\"a\",\"b\",\"c\",\"d\",\"e\",\"f\"]}")]
    [InlineData("{\"lastScore\":12,\"currLevel\":3,\"score\":[12,0,0,0,0,0],\"combo\":[1,0,0,0,0,0],\"time\":[7.5,0.0,0.0")]
    [InlineData("{\"lastScore\":12,\"currLevel\":3,\"score\":[12,0,0,0,0,0]}{}")]
    public void AnUnreadableDocumentGivesDefaultsAndStaysUntilTheNextSave(string stored)
    {
        store.SetString(ProfileManager.SaveKey, stored);
        var p = ProfileManager.Instance;

        AssertAllDefaults(p);
        Assert.Equal(stored, Stored);

        p.SaveStatistics(Difficult.normal, 5, 1, 2f);
        Assert.Equal(
            "{\"lastScore\":5,\"currLevel\":0,\"score\":[0,5,0,0,0,0],\"combo\":[0,1,0,0,0,0],\"time\":[0.0,2.0,0.0,0.0,0.0,0.0]}",
            Stored);
    }

    [Fact]
    public void AStoredTextWithALoneSurrogateGivesDefaultsAndIsLogged()
    {
        // Built at run time: a lone surrogate in an attribute would be turned into a replacement character.
        string stored = "{\"lastScore\":12,\"name\":\"" + (char)0xD800 + "\"}";
        store.SetString(ProfileManager.SaveKey, stored);
        var p = ProfileManager.Instance;

        AssertAllDefaults(p);
        // Assert.Single also proves that the failed load is logged once, not once per member.
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
        p.SaveStatistics(Difficult.hard, 4, 1, 1f);
        Assert.Equal(4, ProfileManager.Instance.GetScore(Difficult.hard));
    }

    [Fact]
    public void ADocumentThatDoesNotParseIsLoggedWithItsText()
    {
        store.SetString(ProfileManager.SaveKey, "{\"lastScore\":12,");
        // Reading Instance is what triggers the load, so the line is needed although its value is
        // discarded.
        _ = ProfileManager.Instance;

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("{\"lastScore\":12,", line.Message);
    }

    [Fact]
    public void MembersOfTheWrongKindKeepTheirDefaultsAndTheRestIsRead()
    {
        // Each value is judged alone: quoted numbers, 2.5 for an integer, 4000000000 beyond int
        // and 1e999 beyond float all fall back to 0. Good neighbours keep their index, so 7 stays
        // at 1 and the time 2.5 at 3.
        store.SetString(ProfileManager.SaveKey,
            "{\"lastScore\":\"12\",\"currLevel\":2.5,\"score\":[\"a\",7,null,4000000000,-3,1],\"combo\":{\"0\":1},\"time\":[true,\"1\",1e999,2.5]}");
        var p = ProfileManager.Instance;

        Assert.Equal((0, 0), (p.LastScore, p.CurrLevel));
        Assert.Equal(new[] { 0, 7, 0, 0, -3, 1 }, Enum.GetValues<Difficult>().Select(p.GetScore));
        Assert.All(Enum.GetValues<Difficult>(), d => Assert.Equal(0, p.GetCombo(d)));
        Assert.Equal(new[] { 0f, 0f, 0f, 2.5f, 0f, 0f }, Enum.GetValues<Difficult>().Select(p.GetTime));
    }

    // Such arrays are never written by Save; each array is read on its own, up to the six difficulties.
    [Fact]
    public void LongerAndShorterArraysAreReadAsFarAsTheyGo()
    {
        store.SetString(ProfileManager.SaveKey,
            "{\"lastScore\":1,\"currLevel\":1,\"score\":[1,2,3,4,5,6,7,8],\"combo\":[9],\"time\":[]}");
        var p = ProfileManager.Instance;

        // The two surplus scores are dropped and missing entries stay 0; saving then writes six
        // entries per array again.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Enum.GetValues<Difficult>().Select(p.GetScore));
        Assert.Equal(new[] { 9, 0, 0, 0, 0, 0 }, Enum.GetValues<Difficult>().Select(p.GetCombo));
        Assert.All(Enum.GetValues<Difficult>(), d => Assert.Equal(0f, p.GetTime(d)));

        p.Save();
        Assert.Equal(
            "{\"lastScore\":1,\"currLevel\":1,\"score\":[1,2,3,4,5,6],\"combo\":[9,0,0,0,0,0],\"time\":[0.0,0.0,0.0,0.0,0.0,0.0]}",
            Stored);
    }

    [Fact]
    public void AnOutOfRangeDifficultyIsRefusedQuietly()
    {
        var p = ProfileManager.Instance;
        // The difficulties run from 0 to 5, so 6 is the first value past the end; -1 below tests
        // the other side.
        var bad = (Difficult)6;

        p.SetScore(bad, 5);
        p.SaveStatistics(bad, 5, 5, 5f);
        p.SaveStatistics((Difficult)(-1), 5, 5, 5f);

        Assert.Equal(0, p.GetScore(bad));
        // SaveStatistics refuses the whole result: not even the last score is kept, and nothing is
        // written.
        AssertAllDefaults(p);
        Assert.False(store.HasKey(ProfileManager.SaveKey));
    }

    [Fact]
    public void ANewHostForgetsTheProfileAndReadsItsOwnStore()
    {
        ProfileManager.Instance.SaveStatistics(Difficult.easy, 99, 1, 1f);

        host.Dispose();
        // Made without the shared store, so the 99 saved above is out of reach and the new profile
        // starts at 0.
        host = new HeadlessHost();

        Assert.Equal(0, ProfileManager.Instance.GetScore(Difficult.easy));
    }
}

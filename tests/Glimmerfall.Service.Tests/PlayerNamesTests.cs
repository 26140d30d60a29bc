/*
 * Holds PlayerNames.Check to its contract: the trimmed name comes back, or null together with a
 * non-empty reason.
 */
using Glimmerfall.Store;
using Xunit;

namespace Glimmerfall.Service.Tests;

public class PlayerNamesTests
{
    /// <summary>
    /// Twenty emoji are kept although each takes two UTF-16 units, 40 in all, so the limit of 20
    /// does not count chars.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada  ", "Ada")]
    [InlineData("Zoë Ångström", "Zoë Ångström")]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂", "🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("123456789012345678901", null)]
    [InlineData("a\tb", null)]
    [InlineData("a\u200Bb", null)]
    [InlineData("a\u2028b", null)]
    public void Names_are_trimmed_and_refused_when_empty_long_or_not_printable(string given, string? kept)
    {
        Assert.Equal(kept, PlayerNames.Check(given, out var reason));
        Assert.Equal(kept == null, reason.Length > 0);
    }

    [Fact]
    public void A_lone_half_of_a_surrogate_pair_is_refused()
    {
        // A high half in mid-name, then a low half at the end.
        Assert.Null(PlayerNames.Check("a" + (char)0xD800 + "b", out _));
        Assert.Null(PlayerNames.Check("ab" + (char)0xDC00, out _));
    }
}

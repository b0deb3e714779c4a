namespace Stacktown.Engine.Tests.Core;

public sealed class SameItemTests
{
    /// <summary>An element that says it equals every other: only a search by reference finds the right one.</summary>
    private sealed class Loose(string name)
    {
        public string Name { get; } = name;

        public override bool Equals(object? obj) => obj is Loose;

        public override int GetHashCode() => 0;
    }

    /// <summary>
    /// Letters name the list's elements; the removed one is the element at <paramref name="take"/> in the
    /// list (-1: one that is not in it). The first element that is that very object goes, the others keep their order.
    /// </summary>
    [Theory]
    [InlineData("abcde", 2, "abde")]
    [InlineData("abcde", 0, "bcde")]
    [InlineData("abcde", 4, "abcd")]
    [InlineData("a", 0, "")]
    [InlineData("abc", -1, "abc")]
    public void RemovesTheVeryElementAndKeepsTheOrderOfTheRest(string letters, int take, string expected)
    {
        var list = letters.Select(c => new Loose(c.ToString())).ToList();
        var item = take >= 0 ? list[take] : new Loose("z");

        Assert.Equal(take, list.IndexOfSame(item));
        Assert.Equal(take >= 0, list.RemoveSame(item));
        Assert.Equal(expected, string.Concat(list.Select(l => l.Name)));
    }

    [Fact]
    public void AnElementInTheListTwiceLosesItsFirstPlaceOnly()
    {
        var a = new Loose("a");
        var list = new List<Loose> { new("b"), a, new("c"), a };

        Assert.Equal(1, list.IndexOfSame(a));
        Assert.True(list.RemoveSame(a));
        Assert.Equal("bca", string.Concat(list.Select(l => l.Name)));
    }
}

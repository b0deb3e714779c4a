using System.Numerics;
using Rect = Stacktown.Engine.UI.Rect;

namespace Stacktown.Desktop.Tests;

/// <summary>Where a world card that reaches the top left is put, so the counters and their floats never cover it.</summary>
public sealed class WorldCardPlacementTests
{
    // At scale 1 the counters' floats end 440 pixels from the left (with the margin), the counters 146 from the top.
    [Theory]
    [InlineData(195, 84, 1f, 195, 146)] // the bridge's card pushed under the top band: moved down, the shorter way
    [InlineData(20, 120, 1f, 20, 146)] // a card whose top is just above the counters' foot: moved down
    [InlineData(400, 84, 1f, 440, 84)] // the card's left end in the floats' lane: moved right, the shorter way
    [InlineData(240, 84, 1f, 240, 146)] // in the floats' lane: moved down
    [InlineData(195, 84, 1.5f, 195, 219)] // the counters grow with the interface: down is the shorter way
    [InlineData(450, 84, 1f, 450, 84)] // right of the counters and their floats: left alone
    [InlineData(20, 300, 1f, 20, 300)] // below them: left alone
    public void ACardUnderTheCountersMovesBelowOrBesideThem(float x, float y, float scale, float placedX, float placedY)
    {
        var card = new Rect(x, y, 160, 60);

        var shift = WorldCardLayout.ClearOfCounters(card, Vector2.Zero, scale);

        Assert.Equal(placedX, x + shift.X, 3);
        Assert.Equal(placedY, y + shift.Y, 3);
    }
}

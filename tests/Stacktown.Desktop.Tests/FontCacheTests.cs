using Stacktown.Desktop.UiDrawing;

namespace Stacktown.Desktop.Tests;

/// <summary>The pixel sizes the interface's text is rasterized at.</summary>
public sealed class FontCacheTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(6f)] // the size at which the loader warned that ý is taller than the face
    [InlineData(9.4f)]
    public void TinyTextIsDrawnFromARasterTallEnoughForEveryGlyph(float pixelSize)
    {
        Assert.True(FontCache.Bucket(pixelSize) >= 10, $"{pixelSize} px text rasterized at {FontCache.Bucket(pixelSize)} px");
    }

    [Theory]
    [InlineData(12f, 12)]
    [InlineData(31.6f, 32)]
    [InlineData(47f, 48)]
    [InlineData(90f, 92)]
    [InlineData(500f, 160)]
    public void LargerTextKeepsItsBucket(float pixelSize, int bucket)
    {
        Assert.Equal(bucket, FontCache.Bucket(pixelSize));
    }
}

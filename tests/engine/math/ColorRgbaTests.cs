namespace Plankfall.Tests.Engine.Math;

public class ColorRgbaTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("#3cB371", 0x3C, 0xB3, 0x71, 255)]
    [InlineData("#FF800040", 255, 128, 0, 64)]
    [InlineData("00000000", 0, 0, 0, 0)]
    [InlineData("#F80", 0xFF, 0x88, 0x00, 255)]
    [InlineData("abc", 0xAA, 0xBB, 0xCC, 255)]
    public void Html_codes_parse_to_their_bytes(string code, int r, int g, int b, int a)
    {
        Assert.True(ColorRgba.TryParseHtml(code, out var color));
        Assert.Equal(ColorRgba.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), color);
        Assert.Equal(color, ColorRgba.ParseHtml(code));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GG0000")]
    [InlineData("##FF0000")]
    [InlineData("#FF 000")]
    [InlineData("0xFF00")]
    [InlineData("#-10000")]
    public void Malformed_codes_are_refused_and_give_white(string? code)
    {
        Assert.False(ColorRgba.TryParseHtml(code, out var color));
        Assert.Equal(ColorRgba.White, color);
        Assert.Equal(ColorRgba.White, ColorRgba.ParseHtml(code));
    }
}

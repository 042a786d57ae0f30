using KivoCats.Cats;

namespace KivoCats.Tests.Cats;

public sealed class CameraAspectTests
{
    [Theory]
    [InlineData(9f / 19.5f, 10.833f)] // a tall phone: the field stays 10 wide, the view grows taller
    [InlineData(9f / 16f, 8.889f)]
    [InlineData(3f / 4f, 8.889f)] // a tablet: the 9:16 height, more width
    [InlineData(16f / 9f, 8.889f)]
    public void The_view_keeps_the_field_10_units_wide_on_narrow_screens(float aspect, float orthographicSize)
    {
        var size = CameraAspect.Factor(aspect) * 5f;
        Assert.Equal(orthographicSize, size, 2);
        Assert.True(size * aspect * 2f >= 10f - 0.01f);
    }
}

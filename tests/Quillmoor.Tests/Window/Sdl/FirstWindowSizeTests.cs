using Quillmoor.Desktop.Window.Sdl;

namespace Quillmoor.Tests.Window.Sdl;

public class FirstWindowSizeTests
{
    public static TheoryData<int, int, float> Displays => new()
    {
        // Work areas of common screens less a panel, at 1x and where window units are device pixels at 2x and 1.5x.
        { 1366, 728, 1 }, { 1280, 760, 1 }, { 2560, 1400, 1 }, { 1920, 1040, 1 },
        { 1366, 728, 2 }, { 1280, 760, 2 }, { 2560, 1400, 2 }, { 3840, 2100, 2 },
        { 1920, 1040, 1.5f }, { 800, 600, 1 }, { 640, 360, 3 },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void The_window_fits_the_work_area_with_its_frame_keeps_the_screen_s_proportions_and_is_no_smaller_than_it_must_be(int usableWidth, int usableHeight, float scale)
    {
        var (w, h) = FirstWindowSize.Fit(450, 800, scale, usableWidth, usableHeight);

        Assert.True(w + (FirstWindowSize.FrameWidth * scale) <= usableWidth, $"{w}x{h} is too wide for {usableWidth}");
        Assert.True(h + (FirstWindowSize.FrameHeight * scale) <= usableHeight, $"{w}x{h} is too tall for {usableHeight}");
        Assert.True(Math.Abs((w * 800.0 / 450) - h) <= 1, $"{w}x{h} is not 450:800");
        // Either the wanted size, or one side within a unit or two of its room.
        var wanted = (W: (int)(450 * scale), H: (int)(800 * scale));
        var full = (w, h) == wanted;
        var tight = usableHeight - (FirstWindowSize.FrameHeight * scale) - h < 3 || usableWidth - (FirstWindowSize.FrameWidth * scale) - w < 3;
        Assert.True(full || tight, $"{w}x{h} on {usableWidth}x{usableHeight} at {scale}: smaller than it need be");
    }

    [Fact]
    public void Where_there_is_room_the_window_is_the_logical_screen_at_the_display_s_scale()
    {
        Assert.Equal((450, 800), FirstWindowSize.Fit(450, 800, 1, 2560, 1400));
        Assert.Equal((900, 1600), FirstWindowSize.Fit(450, 800, 2, 3840, 2100));
        Assert.Equal((675, 1200), FirstWindowSize.Fit(450, 800, 1.5f, 2560, 1400));
    }

    [Theory]
    // No work area reported, a scale that makes no sense.
    [InlineData(0, 0, 1f, 450, 800)]
    [InlineData(2560, 1400, 0f, 450, 800)]
    [InlineData(2560, 1400, float.NaN, 450, 800)]
    public void Without_a_work_area_or_a_sensible_scale_the_window_is_the_logical_screen(int usableWidth, int usableHeight, float scale, int width, int height) =>
        Assert.Equal((width, height), FirstWindowSize.Fit(450, 800, scale, usableWidth, usableHeight));
}

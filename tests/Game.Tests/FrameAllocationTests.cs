namespace Trays.Game.Tests;

/// <summary>A settled game must not feed the garbage collector: every frame in steady state allocates nothing.</summary>
public class FrameAllocationTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 800)]
    public void Steady_frames_allocate_nothing(int width, int height)
    {
        using var f = new GameFixture(seed: 3, width: width, height: height);
        for (int t = 0; t < 9; t += 2) f.Game.add_tomb_to_tray(f.Trays[t], true);
        f.Host.PointerMove(f.ScreenOfTray(4));
        f.Host.Advance(3); // placements, clears and their animations settle
        AssertSteadyFramesAllocateNothing(f);
    }

    [Theory]
    [InlineData("help", 400, 300)]
    [InlineData("gamepad", 1280, 800)]
    public void Steady_frames_with_a_scrolling_panel_open_allocate_nothing(string panel, int width, int height)
    {
        using var f = new GameFixture(seed: 3, width: width, height: height);
        if (panel == "help") f.Game.btn_show_help();
        else f.Scene.Tavrin.show_gamepad();
        f.Host.Advance(1);
        AssertSteadyFramesAllocateNothing(f);
    }

    static void AssertSteadyFramesAllocateNothing(GameFixture f)
    {

        // Any allocation of the frame's own shows in every window of 300 frames; the runtime's
        // tiering, late on a loaded machine, may still count against one or two.
        long bytes = -1;
        for (int window = 0; window < 8 && bytes != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) f.Host.Frame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, bytes);
    }
}

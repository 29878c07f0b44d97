namespace Korvex.Drive.Tests.Vehicle;

public class SkidTrailAllocationTests
{
    [Fact]
    public void A_car_that_keeps_skidding_allocates_nothing_per_frame_once_its_trails_come_round_again()
    {
        using var f = new CarFixture();
        // Each wheel skids for 10 frames in every 20: a new trail each time, each left for 8 s.
        void Cycle()
        {
            for (int i = 0; i < 20; i++)
            {
                for (int w = 0; w < 4; w++)
                {
                    if (i < 10) f.Effects(w).EmitTyreSmoke();
                    else f.Effects(w).EndSkidTrail();
                }
                f.Frames(1);
            }
        }
        // Past the first trails' 8 s, so new skids lay old trails again.
        for (int i = 0; i < 35; i++) Cycle();

        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++) Cycle();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(least == 0, $"{least} bytes per 100 frames with 20 skids");
    }
}

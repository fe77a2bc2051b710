namespace Flipline.Bench;

/// <summary>The calling thread's own CPU time: the machine's load shows in wall time, much less in this.</summary>
internal static partial class ThreadCpu
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>CPU seconds this thread has run.</summary>
    public static double Seconds()
    {
        const int ThreadCpuTime = 3;
        ClockGetTime(ThreadCpuTime, out var t);
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}

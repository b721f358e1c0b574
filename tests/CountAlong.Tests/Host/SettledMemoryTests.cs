using System.Text;
using Xunit;

namespace CountAlong.Tests.Host;

/// <summary>Which mappings are unmapped once a scene has settled: only clean, read-only pages of start-up-only libraries.</summary>
public class SettledMemoryTests
{
    private const string Smaps = """
        7f0000000000-7f0000400000 r--p 00000000 fe:00 11 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               4096 kB
        Rss:                1200 kB
        Anonymous:             0 kB
        7f0000400000-7f0003000000 r-xp 00400000 fe:00 11 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:              45056 kB
        Rss:               30000 kB
        Anonymous:             0 kB
        7f0003000000-7f0003800000 r--p 03000000 fe:00 11 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               8192 kB
        Rss:                8192 kB
        Anonymous:          8100 kB
        7f0003800000-7f0003900000 rw-p 03800000 fe:00 11 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               1024 kB
        Rss:                 100 kB
        Anonymous:             0 kB
        7f0004000000-7f0004100000 r-xp 00000000 fe:00 12 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so
        Size:               1024 kB
        Rss:                 900 kB
        Anonymous:             0 kB
        7f0005000000-7f0005200000 r-xp 00000000 fe:00 13 /usr/lib/x86_64-linux-gnu/libcrypto.so.3
        Size:               2048 kB
        Rss:                2000 kB
        Anonymous:             0 kB
        7f0006000000-7f0006100000 r-xp 00000000 fe:00 14 /opt/fake/libLLVM-15.so.1.bak
        Size:               1024 kB
        Rss:                1024 kB
        Anonymous:             0 kB
        7f0007000000-7f0007100000 rw-p 00000000 00:00 0 
        Size:               1024 kB
        Rss:                1024 kB
        Anonymous:          1024 kB
        """;

    private static List<(ulong start, ulong length, long resident)> Ranges(string text, int repeat = 1) =>
        SettledMemory.CleanCodeRanges(new MemoryStream(Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(text + "\n", repeat)))));

    [Fact]
    public void Only_read_only_pages_of_start_up_libraries_that_the_game_never_wrote_are_chosen()
    {
        Assert.Equal(new (ulong, ulong, long)[]
        {
            (0x7f0000000000, 0x400000, 1200L * 1024),
            (0x7f0000400000, 0x2c00000, 30000L * 1024),
            (0x7f0005000000, 0x200000, 2000L * 1024),
        }, Ranges(Smaps));
    }

    [Fact]
    public void A_map_larger_than_the_read_buffer_is_read_whole_and_a_cut_off_end_is_ignored()
    {
        // ~1.3 MB, about what a running game's map holds; the last entry lacks its Anonymous line.
        var ranges = Ranges(Smaps, repeat: 1000);
        Assert.Equal(3000, ranges.Count);
        Assert.Empty(Ranges("7f0000400000-7f0003000000 r-xp 00400000 fe:00 11 /usr/lib/libLLVM-15.so.1\nRss: 5 kB\nAnonym"));
    }

    [Theory]
    [InlineData("35921 33142 15177 1 0 22305 0\n", 33142L)]
    [InlineData("10 7", 7L)]
    [InlineData("35921", -1L)]
    [InlineData("35921 x 2", -1L)]
    [InlineData("", -1L)]
    public void The_resident_size_is_the_second_number_of_statm_and_a_bad_line_is_refused(string statm, long pages)
    {
        var text = Encoding.ASCII.GetBytes(statm);
        if (pages < 0) Assert.Throws<FormatException>(() => SettledMemory.ResidentPages(text));
        else Assert.Equal(pages, SettledMemory.ResidentPages(text));
    }

    [Theory]
    // allocated in all, at the look a second ago, at the last collection (KiB); methods compiled likewise
    [InlineData(5000, 5000, 1000, 300, 300, 300, true)]      // 4 MiB of garbage, nothing new for a second
    [InlineData(5000, 4990, 1000, 300, 300, 300, true)]      // a few bytes now and then do not keep it off
    [InlineData(5000, 3000, 1000, 300, 300, 300, false)]     // still setting up: wait for it to settle
    [InlineData(1500, 1500, 1000, 300, 300, 300, false)]     // too little to be worth a collection
    [InlineData(2024, 2024, 1000, 300, 300, 300, true)]
    [InlineData(1000, 1000, 1000, 600, 600, 300, true)]      // the hot code was optimised and compiling has stopped
    [InlineData(1000, 1000, 1000, 600, 590, 300, false)]     // still compiling
    [InlineData(1000, 1000, 1000, 320, 320, 300, false)]     // a few methods are not worth a collection
    [InlineData(5000, 5000, 1000, 320, 310, 300, false)]     // garbage waits for compiling to stop too
    public void Leftovers_are_collected_once_enough_piled_up_and_the_game_has_gone_quiet(
        long allocated, long atLook, long atCollect, long compiled, long compiledAtLook, long compiledAtCollect, bool collect)
    {
        Assert.Equal(collect, SettledMemory.Settled(
            new(allocated << 10, compiled), new(atLook << 10, compiledAtLook), new(atCollect << 10, compiledAtCollect)));
    }
}

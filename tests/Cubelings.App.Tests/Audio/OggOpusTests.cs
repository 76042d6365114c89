/*
 * Tests the Ogg Opus container code byte by byte, using made-up packets in which only the leading
 * TOC byte means anything, so no audio is encoded or decoded. Pages parses the written file on its
 * own, which keeps the layout checks independent of OggOpus.Read; the round trip through Read
 * comes after them. The remaining tests cover packet durations and the refusal of damaged files or
 * impossible lengths.
 */
using System.Buffers.Binary;
using System.Text;
using Cubelings.App.Audio;

namespace Cubelings.App.Tests.Audio;

public class OggOpusTests
{
    // CELT super-wideband, 20 ms, one frame: what the generator's 24 kHz encoder emits.
    private const byte Toc20ms = 27 << 3;

    /// <summary>
    /// The length must be at least 1, as the first byte is overwritten with the TOC. The fill tells
    /// packets apart when they are read back.
    /// </summary>
    private static byte[] Packet(int length, byte fill)
    {
        var p = new byte[length];
        Array.Fill(p, fill);
        p[0] = Toc20ms;
        return p;
    }

    /// <summary>
    /// Splits a file into pages and checks each checksum on the way. A page is 27 fixed bytes, one
    /// lacing byte per segment, then as many body bytes as the lacing values add up to.
    /// </summary>
    private static List<(byte Flags, long Granule, uint Sequence, byte[] Lacing)> Pages(byte[] file)
    {
        var pages = new List<(byte, long, uint, byte[])>();
        for (var at = 0; at < file.Length;)
        {
            Assert.Equal("OggS", Encoding.ASCII.GetString(file, at, 4));
            Assert.Equal(0, file[at + 4]);
            var count = file[at + 26];
            var lacing = file.AsSpan(at + 27, count).ToArray();
            var length = 27 + count + lacing.Sum(l => l);
            var page = file.AsSpan(at, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(22));
            // The checksum is defined over the page with its own four bytes zeroed; clearing them
            // in a copy leaves the file as written.
            page.AsSpan(22, 4).Clear();
            Assert.Equal(crc, OggCrc.Compute(page));
            pages.Add((page[5], BinaryPrimitives.ReadInt64LittleEndian(page.AsSpan(6)), BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(18)), lacing));
            at += length;
        }
        return pages;
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0x89A1897Fu)] // the standard check value for this CRC (init 0, no reflection, no final xor)
    [InlineData("OggS", 0x5FB0A94Fu)]
    public void Crc_matches_the_ogg_checksum(string text, uint expected) =>
        Assert.Equal(expected, OggCrc.Compute(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Pages_carry_headers_lacing_granules_and_the_end_flag()
    {
        // Lengths that sit on the lacing edges: 254 is one segment, 255 needs a closing 0, 510 two 255s and a 0.
        int[] lengths = [1, 254, 255, 510, 600, .. Enumerable.Repeat(80, 60)];
        var packets = lengths.Select((n, i) => Packet(n, (byte)i)).ToList();
        // Each packet lasts 20 ms, or 960 samples at 48 kHz, so 65 packets make 62,400. The final
        // granule of 62,300 trims 100 samples off the last packet.
        var total48 = packets.Count * 960L;
        var stream = new OggOpusStream(1, 24000, PreSkip: 312, FinalGranule: total48 - 100, packets);
        var file = OggOpus.Write(stream, serial: 0x1234);

        var pages = Pages(file);
        Assert.Equal(Enumerable.Range(0, pages.Count).Select(i => (uint)i), pages.Select(p => p.Sequence));
        Assert.Equal(2, pages[0].Flags); // beginning of stream
        Assert.Equal(0, pages[0].Granule);
        Assert.Equal([19], pages[0].Lacing);
        // The body starts at 28, after 27 header bytes and a single lacing byte.
        Assert.Equal("OpusHead", Encoding.ASCII.GetString(file, 28, 8));
        Assert.Equal(0, pages[1].Granule);
        // Zero flags also mean that no page begins with the rest of an earlier packet.
        Assert.All(pages.Skip(1).SkipLast(1), p => Assert.Equal(0, p.Flags));
        Assert.Equal(4, pages[^1].Flags); // end of stream
        Assert.Equal(total48 - 100, pages[^1].Granule);

        // The first audio page's lacing spells out each packet.
        Assert.Equal<byte>([1, 254, 255, 0, 255, 255, 0, 255, 255, 90], pages[2].Lacing.Take(10));
        // Granules count 48 kHz samples of the packets finished so far; audio pages hold about a second.
        var audio = pages.Skip(2).SkipLast(1).ToList();
        // The last page is left out above because its trimmed granule, 62,300, is not a multiple
        // of 960.
        Assert.All(audio, p => Assert.Equal(0, p.Granule % 960));
        Assert.True(audio.Zip(audio.Skip(1)).All(p => p.Second.Granule - p.First.Granule <= 48000));
        Assert.Equal(0x1234u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(14)));

        var read = OggOpus.Read(file);
        Assert.Equal((1, 24000, 312, total48 - 100), (read.Channels, read.InputRate, read.PreSkip, read.FinalGranule));
        Assert.Equal(packets.Count, read.Packets.Count);
        Assert.All(packets.Zip(read.Packets), p => Assert.Equal(p.First, p.Second));
    }

    /// <summary>
    /// The TOC's upper five bits choose mode and frame length, its low two bits the frame count: 0
    /// is one frame, 1 and 2 are two. So (3 &lt;&lt; 3) | 1 gives two frames of 2,880, or 5,760
    /// samples.
    /// </summary>
    [Theory]
    [InlineData(Toc20ms, 960)] // CELT 20 ms
    [InlineData(16 << 3, 120)] // CELT 2.5 ms
    [InlineData((3 << 3) | 1, 2 * 2880)] // SILK 60 ms, two frames
    [InlineData((13 << 3) | 2, 2 * 960)] // hybrid 20 ms, two frames of different sizes
    public void Packet_lengths_come_from_the_toc_byte(int toc, int samples) =>
        Assert.Equal(samples, OggOpus.PacketSamples48([(byte)toc, 0]));

    /// <summary>
    /// With code 3 the frame count sits in the second byte: three 10 ms frames of 480 make 1,440
    /// samples.
    /// </summary>
    [Fact]
    public void A_code_3_packet_counts_its_frames() =>
        Assert.Equal(3 * 480, OggOpus.PacketSamples48([(byte)((26 << 3) | 3) /* CELT 10 ms */, 3]));

    /// <summary>
    /// The flipped byte lies in the last packet's body, so only the checksum can reveal it. Cutting
    /// 47 bytes removes exactly the first page: 27 header bytes, one lacing byte and the 19-byte
    /// OpusHead.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "a flipped byte", f => { f[^5] ^= 0x10; return f; } },
        { "cut short", f => f[..^7] },
        { "no header page", f => f[47..] },
        { "not Ogg", f => [.. "RIFF"u8, .. f[4..]] },
        { "data after the end", f => [.. f, .. f] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused(string what, Func<byte[], byte[]> damage)
    {
        var file = OggOpus.Write(new OggOpusStream(1, 24000, 312, 3 * 960, [Packet(40, 1), Packet(40, 2), Packet(40, 3)]), 7);
        // The intact file must read first, so a refusal below comes from the damage. This stays
        // ahead of the damage call, which may alter the array in place.
        Assert.NotNull(OggOpus.Read(file));
        // Assert.Throws wants this exact type, so an index error escaping from the parser fails
        // the test.
        Assert.True(Assert.Throws<InvalidDataException>(() => OggOpus.Read(damage(file))) is not null, what);
    }

    /// <summary>
    /// Two packets hold 1,920 samples; a final granule of 1,921 is one too many.
    /// </summary>
    [Fact]
    public void A_final_granule_beyond_the_packets_is_refused() =>
        Assert.Throws<ArgumentException>(() => OggOpus.Write(new OggOpusStream(1, 24000, 312, 2 * 960 + 1, [Packet(10, 0), Packet(10, 0)]), 1));
}

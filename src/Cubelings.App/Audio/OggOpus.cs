using System.Buffers.Binary;
using System.Text;

namespace Cubelings.App.Audio;

/// <summary>The Ogg page checksum: CRC-32, polynomial 0x04C11DB7, not reflected, starting at 0, no final xor.</summary>
public static class OggCrc
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0u;
        foreach (var b in data) crc = (crc << 8) ^ Table[(crc >> 24) ^ b];
        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var r = i << 24;
            for (var bit = 0; bit < 8; bit++) r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            table[i] = r;
        }
        return table;
    }
}

/// <summary>One mono Ogg Opus stream: the packets and what the identification header says about them.</summary>
/// <param name="InputRate">The rate the audio was made at (informative; Opus always decodes at 48 kHz or a divisor).</param>
/// <param name="PreSkip">Samples at 48 kHz the decoder drops from the start (the encoder's delay and any pre-roll).</param>
/// <param name="FinalGranule">Granule position of the last page: <see cref="PreSkip"/> plus the playable length, at 48 kHz.</param>
public sealed record OggOpusStream(int Channels, int InputRate, int PreSkip, long FinalGranule, IReadOnlyList<byte[]> Packets)
{
    /// <summary>Playable length in samples at 48 kHz.</summary>
    public long Samples48 => FinalGranule - PreSkip;
}

/// <summary>
/// Writes and reads the Ogg framing of an Opus stream: an identification page ("OpusHead"), a
/// comment page ("OpusTags"), then audio pages whose granule position counts 48 kHz samples up to
/// the end of the last packet that finishes on the page; the last page carries the end-of-stream
/// flag and the granule that trims the final frame to the true length.
/// </summary>
public static class OggOpus
{
    private const byte FlagContinued = 1, FlagFirst = 2, FlagLast = 4;
    private const int MaxSegments = 255;

    /// <summary>Samples at 48 kHz of one Opus packet (from its TOC byte; code 3 packets count their frames).</summary>
    public static int PacketSamples48(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty) throw new InvalidDataException("empty Opus packet");
        var toc = packet[0];
        var config = toc >> 3;
        int frame;
        if (config < 12) frame = (config & 3) switch { 0 => 480, 1 => 960, 2 => 1920, _ => 2880 };
        else if (config < 16) frame = (config & 1) == 0 ? 480 : 960;
        else frame = (config & 3) switch { 0 => 120, 1 => 240, 2 => 480, _ => 960 };
        var frames = (toc & 3) switch
        {
            0 => 1,
            1 or 2 => 2,
            _ => packet.Length > 1 ? packet[1] & 0x3F : throw new InvalidDataException("Opus packet cut short"),
        };
        return frame * frames;
    }

    public static byte[] Write(OggOpusStream stream, uint serial, string vendor = "Cubelings")
    {
        if (stream.Channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(stream), "one or two channels");
        if (stream.PreSkip is < 0 or > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(stream), "pre-skip out of range");
        using var output = new MemoryStream();
        var sequence = 0u;

        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1; // version
        head[9] = (byte)stream.Channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)stream.PreSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)stream.InputRate);
        // output gain 0, channel mapping family 0
        WritePage(output, serial, sequence++, FlagFirst, 0, [head]);

        var vendorBytes = Encoding.UTF8.GetBytes(vendor);
        var tags = new byte[8 + 4 + vendorBytes.Length + 4];
        "OpusTags"u8.CopyTo(tags);
        BinaryPrimitives.WriteUInt32LittleEndian(tags.AsSpan(8), (uint)vendorBytes.Length);
        vendorBytes.CopyTo(tags.AsSpan(12));
        // no user comments
        WritePage(output, serial, sequence++, 0, 0, [tags]);

        // Audio pages of about a second each; a packet never spans pages (each is far below 255 × 255 bytes).
        var page = new List<byte[]>();
        var segments = 0;
        long granule = 0;
        var pageSamples = 0;
        for (var i = 0; i < stream.Packets.Count; i++)
        {
            var packet = stream.Packets[i];
            var needed = packet.Length / 255 + 1;
            if (needed > MaxSegments) throw new ArgumentException($"packet {i} is too large for one page", nameof(stream));
            if (page.Count > 0 && (segments + needed > MaxSegments || pageSamples >= 48000))
            {
                WritePage(output, serial, sequence++, 0, granule, page);
                page.Clear();
                segments = 0;
                pageSamples = 0;
            }
            page.Add(packet);
            segments += needed;
            var samples = PacketSamples48(packet);
            granule += samples;
            pageSamples += samples;
        }
        if (stream.FinalGranule > granule) throw new ArgumentException("the final granule lies past the last packet", nameof(stream));
        WritePage(output, serial, sequence, FlagLast, stream.FinalGranule, page);
        return output.ToArray();
    }

    private static void WritePage(MemoryStream output, uint serial, uint sequence, byte flags, long granule, List<byte[]> packets)
    {
        var lacing = new List<byte>();
        var bodyLength = 0;
        foreach (var p in packets)
        {
            for (var left = p.Length; ; left -= 255)
            {
                if (left < 255)
                {
                    lacing.Add((byte)left);
                    break;
                }
                lacing.Add(255);
            }
            bodyLength += p.Length;
        }
        var page = new byte[27 + lacing.Count + bodyLength];
        "OggS"u8.CopyTo(page);
        page[4] = 0; // version
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        var at = 27 + lacing.Count;
        foreach (var p in packets)
        {
            p.CopyTo(page, at);
            at += p.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggCrc.Compute(page));
        output.Write(page);
    }

    /// <summary>Reads a mono or stereo Ogg Opus file written by <see cref="Write"/> or any single-stream writer; checks every page's CRC.</summary>
    public static OggOpusStream Read(ReadOnlySpan<byte> data)
    {
        var packets = new List<byte[]>();
        var partial = new List<byte>();
        long lastGranule = -1;
        var pages = 0;
        var sawLast = false;
        var at = 0;
        while (at < data.Length)
        {
            if (sawLast) throw new InvalidDataException("data after the end-of-stream page");
            if (data.Length - at < 27 || !data.Slice(at, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException($"no Ogg page at byte {at}");
            var count = data[at + 26];
            if (data.Length - at < 27 + count) throw new InvalidDataException("page header cut short");
            var lacing = data.Slice(at + 27, count);
            var bodyLength = 0;
            foreach (var l in lacing) bodyLength += l;
            var length = 27 + count + bodyLength;
            if (data.Length - at < length) throw new InvalidDataException($"page {pages} cut short");
            var page = data.Slice(at, length).ToArray();
            var stored = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(22));
            page.AsSpan(22, 4).Clear();
            if (OggCrc.Compute(page) != stored) throw new InvalidDataException($"page {pages} fails its checksum");
            var flags = page[5];
            if (pages == 0 && (flags & FlagFirst) == 0) throw new InvalidDataException("the first page lacks the beginning-of-stream flag");
            if ((flags & FlagContinued) == 0 && partial.Count > 0) throw new InvalidDataException($"page {pages} drops a packet left open");
            var body = 27 + count;
            foreach (var l in lacing)
            {
                partial.AddRange(page.AsSpan(body, l));
                body += l;
                if (l < 255)
                {
                    packets.Add([.. partial]);
                    partial.Clear();
                }
            }
            var granule = BinaryPrimitives.ReadInt64LittleEndian(page.AsSpan(6));
            if (granule != -1) lastGranule = granule;
            sawLast = (flags & FlagLast) != 0;
            pages++;
            at += length;
        }
        if (packets.Count < 2) throw new InvalidDataException("no OpusHead and OpusTags headers");
        var head = packets[0];
        if (head.Length < 19 || !head.AsSpan(0, 8).SequenceEqual("OpusHead"u8)) throw new InvalidDataException("the first packet is not OpusHead");
        if (head[8] >> 4 != 0) throw new InvalidDataException($"unsupported OpusHead version {head[8]}");
        if (head[18] != 0) throw new InvalidDataException("only channel mapping family 0 is read");
        if (!packets[1].AsSpan().StartsWith("OpusTags"u8)) throw new InvalidDataException("the second packet is not OpusTags");
        var preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(10));
        if (lastGranule < preSkip) throw new InvalidDataException("the stream ends before its pre-skip");
        return new OggOpusStream(head[9], (int)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(12)), preSkip, lastGranule, packets.GetRange(2, packets.Count - 2));
    }
}

/*
 * Checks how NulFramedReader cuts a byte stream into messages at NUL bytes, and how PipeTransport
 * frames what it sends and receives. A ChunkedStream plays the pipe: it decides where each read
 * ends, so a test can place a cut inside a message, exactly on its NUL, or after several messages.
 * Messages are read until null, which marks the end of the stream. The reader is also held to its
 * size limit.
 */
using System.Text;
using GameHall.Shell.Web.DevTools;

namespace GameHall.Shell.Tests.Web;

/// <summary>Messages ended by NUL bytes, however the pipe cuts them into reads.</summary>
public sealed class NulFramedReaderTests
{
    /// <summary>
    /// Each message is decoded to a string before the next read, so the list does not depend on how
    /// long the returned memory stays valid.
    /// </summary>
    private static async Task<List<string>> ReadAll(NulFramedReader reader)
    {
        var messages = new List<string>();
        while (await reader.ReadAsync() is { } message)
            messages.Add(Encoding.UTF8.GetString(message.Span));
        return messages;
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public async Task A_message_split_over_many_reads_comes_whole()
    {
        // The cuts fall before a number, inside the word "result" and after the last letter of a
        // value; only the fourth piece carries the NUL.
        var chunks = new[] { """{"id":""", "1,\"res", """ult":{"x":"é""", "\"}}\0" }.Select(Bytes);
        Assert.Equal(["""{"id":1,"result":{"x":"é"}}"""], await ReadAll(new NulFramedReader(new ChunkedStream(chunks))));
    }

    [Fact]
    public async Task Messages_joined_in_one_read_come_one_by_one_with_empty_ones_kept()
    {
        // Two NULs in a row enclose a message of zero bytes, which is returned as an empty string
        // and not mistaken for the end. The message after it is cut between its key and the colon.
        var chunks = new[] { Bytes("{\"id\":1}\0{\"id\":2}\0\0{\"id\""), Bytes(":3}\0") };
        Assert.Equal(["{\"id\":1}", "{\"id\":2}", "", "{\"id\":3}"], await ReadAll(new NulFramedReader(new ChunkedStream(chunks))));
    }

    [Fact]
    public async Task A_message_ending_exactly_at_a_read_boundary_is_not_held_for_the_next_read()
    {
        // The first read ends with the NUL and the reader's buffer is full then; the second read must not be
        // needed to hand the first message over.
        var first = new string('a', (1 << 16) - 1) + "\0";
        // 65,535 letters and the NUL make a first piece of 65,536 bytes, which is 1 << 16.
        var stream = new ChunkedStream([Bytes(first), Bytes("b\0")]);
        var reader = new NulFramedReader(stream);
        var message = await reader.ReadAsync();
        Assert.Equal((1 << 16) - 1, message!.Value.Length);
        // One read so far proves the message was handed over from what was already buffered. On a
        // live pipe, asking for more here would wait for a message that may not come.
        Assert.Equal(1, stream.Reads);
        Assert.Equal("b", Encoding.UTF8.GetString((await reader.ReadAsync())!.Value.Span));
        Assert.Null(await reader.ReadAsync());
    }

    [Fact]
    public async Task A_message_of_several_megabytes_in_small_reads_comes_whole_between_small_ones()
    {
        // 9 << 20 is 9,437,184 bytes. They are filled with the letters A to Z, so no NUL falls
        // inside the message.
        var big = new byte[9 << 20];
        for (var i = 0; i < big.Length; i++)
            big[i] = (byte)('A' + (i % 26));
        var all = new List<byte>(Bytes("{\"small\":1}\0"));
        all.AddRange(big);
        all.Add(0);
        all.AddRange(Bytes("{\"small\":2}\0"));
        // Cuts of a prime length fall at every offset of the buffer's sizes.
        var chunks = all.Chunk(4093).Select(c => c.ToArray());
        var reader = new NulFramedReader(new ChunkedStream(chunks));
        Assert.Equal("{\"small\":1}", Encoding.UTF8.GetString((await reader.ReadAsync())!.Value.Span));
        // The alphabet repeats every 26 bytes and 4,093 leaves 11 over, so neighbouring pieces
        // start at different letters and a misplaced piece would break the comparison.
        Assert.True((await reader.ReadAsync())!.Value.Span.SequenceEqual(big));
        Assert.Equal("{\"small\":2}", Encoding.UTF8.GetString((await reader.ReadAsync())!.Value.Span));
        Assert.Null(await reader.ReadAsync());
    }

    [Fact]
    public async Task A_last_message_without_its_nul_is_dropped_at_the_end()
    {
        // The stream ends after the unfinished second message, which must not be returned as if it
        // were whole.
        var chunks = new[] { Bytes("{\"id\":1}\0{\"id\":2") };
        Assert.Equal(["{\"id\":1}"], await ReadAll(new NulFramedReader(new ChunkedStream(chunks))));
    }

    [Fact]
    public async Task A_message_longer_than_the_limit_ends_the_channel()
    {
        // Ten pieces offer 500,000 bytes with no NUL. The third takes the total to 150,000, past
        // the limit of 100,000, so the reader must throw rather than go on growing its buffer.
        var endless = new NulFramedReader(new ChunkedStream(Enumerable.Repeat(Bytes(new string('x', 50_000)), 10)), maxMessageBytes: 100_000);
        await Assert.ThrowsAsync<InvalidDataException>(async () => await endless.ReadAsync());
    }

    [Fact]
    public async Task The_pipe_transport_ends_each_message_it_sends_with_one_nul()
    {
        var sent = new MemoryStream();
        // The first stream takes what the transport sends, the second supplies what it receives.
        var transport = new PipeTransport(sent, new ChunkedStream([Bytes("{\"id\":1,\"result\":{}}\0")]));
        await transport.SendAsync(Bytes("{\"id\":1,\"method\":\"Browser.getVersion\"}"), default);
        await transport.SendAsync(Bytes("{\"id\":2}"), default);
        Assert.Equal("{\"id\":1,\"method\":\"Browser.getVersion\"}\0{\"id\":2}\0", Encoding.UTF8.GetString(sent.ToArray()));
        Assert.Equal("{\"id\":1,\"result\":{}}", Encoding.UTF8.GetString((await transport.ReceiveAsync(default))!.Value.Span));
        Assert.True(transport.IsOpen);
        Assert.Null(await transport.ReceiveAsync(default));
        // The transport counts as closed once a receive has met the end of the stream; after the
        // last whole message it was still open.
        Assert.False(transport.IsOpen);
    }

    /// <summary>A stream whose reads return the given pieces one at a time (less when the caller's buffer is smaller).</summary>
    private sealed class ChunkedStream(IEnumerable<byte[]> chunks) : Stream
    {
        /// <summary>
        /// Advanced when a read needs a new piece, so lazy sequences work. It is not rewound, so a
        /// stream serves one pass.
        /// </summary>
        private readonly IEnumerator<byte[]> _chunks = chunks.GetEnumerator();
        /// <summary>
        /// What is left of the current piece when the caller's buffer was too small for all of it.
        /// </summary>
        private ReadOnlyMemory<byte> _rest;

        /// <summary>
        /// Counts calls, including the one that finds no more pieces.
        /// </summary>
        public int Reads { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>
        /// One read never joins two pieces: a piece of 10 bytes read with a 4-byte buffer comes as
        /// 4, 4 and 2. An empty piece would return 0 and look like the end of the stream.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            Reads++;
            if (_rest.IsEmpty)
            {
                if (!_chunks.MoveNext())
                    return 0;
                _rest = _chunks.Current;
            }
            var n = Math.Min(buffer.Length, _rest.Length);
            _rest.Span[..n].CopyTo(buffer);
            _rest = _rest[n..];
            return n;
        }

        /// <summary>
        /// Completes at once through the same Read, so asynchronous reads are counted and cut in
        /// the same way. The token is not looked at.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

namespace Feria.Engine.Web;

/// <summary>
/// The HTTP layer's view of a connection, wrapped so that the handler never sends a request again by itself. The .NET
/// handler sends a request again on a new connection when the server ends the connection, without a byte of answer,
/// before a request without a body is answered (it takes that for an idle connection closed by the server). The
/// server may well have read and acted on the request by then, so here that end of the connection is a failure of the
/// request instead: the handler does not re-send a request whose connection failed with an error. Whether it may go
/// again is the request's own choice (<see cref="WebRequest"/>): when the connection was a kept one, the failure
/// says so (<see cref="KeptConnectionEndedException"/>).
/// </summary>
internal sealed class SentOnceStream(Stream inner) : Stream
{
    private volatile bool _awaitingAnswer;
    // Whether an answer came on this connection before, and whether the request being answered went out after one.
    private volatile bool _answeredBefore;
    private volatile bool _kept;

    public override bool CanRead => inner.CanRead;

    public override bool CanWrite => inner.CanWrite;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return inner.Read(buffer);
        try
        {
            return Check(inner.Read(buffer));
        }
        catch (IOException e) when (UnansweredOnKept && e is not KeptConnectionEndedException)
        {
            throw new KeptConnectionEndedException(e);
        }
    }

    // A read into no buffer only waits for bytes to come (the handler does so on idle connections, also while a
    // request it has just written is waiting): its 0 says nothing about the end of the connection.
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.IsEmpty) return await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        try
        {
            return Check(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));
        }
        catch (IOException e) when (UnansweredOnKept && e is not KeptConnectionEndedException)
        {
            throw new KeptConnectionEndedException(e);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Writing();
        try
        {
            inner.Write(buffer);
        }
        catch (IOException e) when (UnansweredOnKept)
        {
            throw new KeptConnectionEndedException(e);
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Writing();
        try
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e) when (UnansweredOnKept)
        {
            throw new KeptConnectionEndedException(e);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    // The end of the connection is an answer's end only once the answer to what was last written has begun; an idle
    // connection that ends (nothing written since the last answer) is still the handler's to drop quietly.
    private int Check(int read)
    {
        if (read > 0)
        {
            _awaitingAnswer = false;
            _answeredBefore = true;
        }
        else if (_awaitingAnswer)
        {
            if (_kept) throw new KeptConnectionEndedException(null);
            throw new IOException("The server closed the connection without answering.");
        }
        return read;
    }

    // The first write after an answer (or on a new connection) begins a request; later ones are the rest of it.
    private void Writing()
    {
        if (_awaitingAnswer) return;
        _kept = _answeredBefore;
        _awaitingAnswer = true;
    }

    private bool UnansweredOnKept => _awaitingAnswer && _kept;

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();
}

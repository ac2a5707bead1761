namespace Nebulon.Window.Tests;

using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// Plays an X server on a claimed display for one connection: reads the setup request (what the client sent is kept
/// for the test to look at) and answers it the way the test asks, or not at all.
/// </summary>
public sealed class FakeXServer : IDisposable
{
    private readonly Socket listener;
    private readonly Task serving;
    private readonly CancellationTokenSource stop = new();

    public FakeXServer(ClaimedDisplay display, byte[]? answer, bool overTcp = false)
    {
        listener = display.Listen(overTcp);
        serving = Task.Run(() => Serve(answer));
    }

    /// <summary>The authorisation scheme's name the client sent, once its request is read.</summary>
    public string? SchemeSent { get; private set; }

    /// <summary>The authorisation data the client sent.</summary>
    public byte[]? DataSent { get; private set; }

    /// <summary>The first bytes of the request: byte order, then the protocol's major and minor version.</summary>
    public (char Order, int Major, int Minor)? Opening { get; private set; }

    /// <summary>A "failed" answer with <paramref name="reason"/>.</summary>
    public static byte[] Refusal(string reason)
    {
        var text = Encoding.ASCII.GetBytes(reason);
        var padded = (text.Length + 3) & ~3;
        var answer = new byte[8 + padded];
        answer[0] = 0;
        answer[1] = (byte)text.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(answer.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(answer.AsSpan(6), (ushort)(padded / 4));
        text.CopyTo(answer, 8);
        return answer;
    }

    /// <summary>An "authenticate" answer with <paramref name="reason"/>.</summary>
    public static byte[] MoreAuthentication(string reason)
    {
        var answer = Refusal(reason);
        answer[0] = 2;
        answer[1] = 0;
        return answer;
    }

    /// <summary>A "success" answer's start (a real one goes on with the server's description, which nobody reads here).</summary>
    public static byte[] Welcome()
    {
        var answer = new byte[8];
        answer[0] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(answer.AsSpan(2), 11);
        return answer;
    }

    /// <summary>Waits until the request is read and answered (a guard against a hang, not a measurement).</summary>
    public void WaitServed() => Assert.True(serving.Wait(TimeSpan.FromSeconds(30)), "the fake server was never reached");

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The server's end was the listener's closing.
        }

        stop.Dispose();
    }

    // A null answer keeps the connection open and says nothing, like a stopped server.
    private async Task Serve(byte[]? answer)
    {
        using var client = await listener.AcceptAsync(stop.Token);
        var head = new byte[12];
        if (!await ReadAll(client, head))
        {
            return;
        }

        Opening = ((char)head[0], BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(4)));
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6));
        var dataLength = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(8));
        var rest = new byte[((nameLength + 3) & ~3) + ((dataLength + 3) & ~3)];
        if (!await ReadAll(client, rest))
        {
            return;
        }

        SchemeSent = Encoding.ASCII.GetString(rest, 0, nameLength);
        DataSent = rest.AsSpan((nameLength + 3) & ~3, dataLength).ToArray();
        if (answer == null)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                // Let go when the test is done.
            }

            return;
        }

        if (answer.Length > 0)
        {
            await client.SendAsync(answer);
        }
    }

    private async Task<bool> ReadAll(Socket client, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var read = await client.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, stop.Token);
            if (read == 0)
            {
                return false;
            }

            got += read;
        }

        return true;
    }
}

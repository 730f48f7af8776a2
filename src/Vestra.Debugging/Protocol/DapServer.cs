using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Vestra.Engine.Logging;

namespace Vestra.Debugging.Protocol;

/// <summary>
/// Listens on 127.0.0.1 for one debugger client at a time. A background thread reads the client's
/// messages into a queue that the main thread drains (<see cref="TryTake"/>); sends may come from any
/// thread. A client that goes away (or sends a malformed frame) is dropped and the next may connect.
/// </summary>
public sealed class DapServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly ConcurrentQueue<JsonObject> _incoming = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly Lock _sendGate = new();
    private readonly Thread _acceptThread;
    private NetworkStream? _stream;
    private volatile bool _disposed;
    private int _sequence;
    private int _drops;

    public DapServer(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(1);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Vestra debugger connection" };
        _acceptThread.Start();
    }

    /// <summary>The port listened on (the one asked for, or the system's pick for 0).</summary>
    public int Port { get; }

    public bool IsConnected => Volatile.Read(ref _stream) is not null;

    /// <summary>How many clients have gone so far: the main thread compares it to notice a drop.</summary>
    public int Drops => Volatile.Read(ref _drops);

    /// <summary>A message waiting for the main thread, if any.</summary>
    public bool TryTake(out JsonObject message) => _incoming.TryDequeue(out message!);

    /// <summary>Waits up to <paramref name="timeout"/> for a message (or a drop).</summary>
    public bool WaitForMessage(TimeSpan timeout) => !_incoming.IsEmpty || (!_disposed && _arrived.Wait(timeout));

    public void SendResponse(JsonObject request, bool success, JsonObject? body = null, string? message = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        var response = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"] is JsonValue seq && seq.TryGetValue(out int n) ? n : 0,
            ["success"] = success,
            ["command"] = request["command"] is JsonValue command && command.TryGetValue(out string? name) ? name : string.Empty,
        };
        if (message is not null)
        {
            response["message"] = message;
        }

        if (body is not null)
        {
            response["body"] = body;
        }

        Send(response);
    }

    public void SendEvent(string name, JsonObject? body = null)
    {
        var e = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null)
        {
            e["body"] = body;
        }

        Send(e);
    }

    private void Send(JsonObject message)
    {
        lock (_sendGate)
        {
            var stream = _stream;
            if (stream is null)
            {
                return;
            }

            message["seq"] = ++_sequence;
            try
            {
                DapFraming.Write(stream, message);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException)
            {
                // A send that failed or timed out ends the connection; the reader then reports the drop.
                try
                {
                    stream.Socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception shutdown) when (shutdown is SocketException or ObjectDisposedException)
                {
                }
            }
        }
    }

    /// <summary>Ends the current client's connection (after a disconnect request has been answered).</summary>
    public void DropClient()
    {
        lock (_sendGate)
        {
            try
            {
                _stream?.Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Gone already.
            }
        }
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using (client)
            {
                client.NoDelay = true;

                // A client that stops reading must not hold the game's main thread in a send for long.
                client.SendTimeout = 10_000;
                var stream = client.GetStream();
                lock (_sendGate)
                {
                    _sequence = 0;
                    Volatile.Write(ref _stream, stream);
                }

                Log.Info("Debugger connected from " + client.Client.RemoteEndPoint);
                ReadLoop(stream);
                lock (_sendGate)
                {
                    Volatile.Write(ref _stream, null);
                }

                Interlocked.Increment(ref _drops);
                if (!_disposed)
                {
                    Log.Info("Debugger disconnected");
                    _arrived.Release();
                }
            }
        }
    }

    private void ReadLoop(NetworkStream stream)
    {
        while (!_disposed)
        {
            JsonObject? message;
            try
            {
                message = DapFraming.Read(stream);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException)
            {
                return;
            }
            catch (InvalidDataException ex)
            {
                Log.Warning("Debugger client dropped: it sent " + ex.Message);
                return;
            }

            if (message is null)
            {
                return;
            }

            _incoming.Enqueue(message);
            _arrived.Release();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _listener.Stop();
        lock (_sendGate)
        {
            _stream?.Dispose();
        }

        _acceptThread.Join(TimeSpan.FromSeconds(2));
    }
}

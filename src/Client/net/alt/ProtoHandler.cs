/*
 * Runs the receive loop and the send queue of one connected socket. Start prepares the buffers and
 * event args, then begins the first receive; ReceiveCallback passes the bytes to the inherited
 * HandleData, and Deliver hands messages to the delegate given at construction. Send queues a
 * message, and UpdateSendQueue takes one at a time, as the single send args object can serve just
 * one operation. Close drops the socket, so a new connection needs a new handler.
 */
using System.Net.Sockets;
using Engine;

namespace Corvane.Net;

/// <summary>Stream-socket I/O of the alternative transport with the six-byte head reader.</summary>
public sealed class ProtoHandler : SixByteFrameReader
{
    private Socket? socket;
    private readonly BufferObj bObj = new();
    private SocketAsyncEventArgs? socketReceiveAsyncEventArgs;
    private SocketAsyncEventArgs? socketSendAsyncEventArgs;
    private MessageQueues<byte[]>? messageForSendQueue;
    private readonly MessageReceive? OnMessageReceived;
    private bool isSending;
    private readonly object locker = new();

    public ProtoHandler(Socket socket, MessageReceive? delegateMessageReceived)
    {
        this.socket = socket;
        OnMessageReceived = delegateMessageReceived;
    }

    public void Start()
    {
        headBuffer = new byte[headLength];
        messageForSendQueue = new MessageQueues<byte[]>();
        socketReceiveAsyncEventArgs = new SocketAsyncEventArgs { UserToken = bObj };
        socketReceiveAsyncEventArgs.SetBuffer(bObj.buffer, 0, BufferObj.bufferSize);
        socketReceiveAsyncEventArgs.Completed += ReceiveCallback;
        socketSendAsyncEventArgs = new SocketAsyncEventArgs();
        socketSendAsyncEventArgs.Completed += SendCallback;
        isSending = false;
        Receive();
    }

    public void Receive()
    {
        // Locals keep both references steady if Close sets the fields to null meanwhile; args
        // disposed by then can raise ObjectDisposedException, which is caught below.
        var s = socket;
        var args = socketReceiveAsyncEventArgs;
        if (s == null || args == null) return;
        try
        {
            // A receive that completes at once raises no completion; it is logged, as before.
            if (!s.ReceiveAsync(args)) Debug.Log("接收错误");
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
        {
            Debug.LogWarning(e.Message);
        }
    }

    private void ReceiveCallback(object? sender, SocketAsyncEventArgs e)
    {
        // Zero bytes on a stream socket means the other side has ended its sending. Like an error,
        // it ends the loop, as no further receive is started.
        if (e.SocketError != SocketError.Success || e.BytesTransferred == 0) return;
        HandleData(bObj.buffer, 0, e.BytesTransferred);
        // The next receive refills the same buffer, so it starts only after HandleData has
        // returned. A Close made by a message handler meanwhile stops the loop here.
        if (protoState != ProtoState.close) Receive();
    }

    protected override void Deliver(int id, byte[] message) => OnMessageReceived?.Invoke(id, message);

    public void Send(byte[]? data)
    {
        var queue = messageForSendQueue;
        // The queue exists only between Start and Close; outside that span the data is dropped.
        if (queue == null || data == null) return;
        // The queue holds the array itself, so its contents must stay unchanged until sent.
        queue.Enqueue(data);
        bool idle;
        lock (locker) idle = !isSending;
        if (idle) UpdateSendQueue();
    }

    public void UpdateSendQueue()
    {
        lock (locker)
        {
            var queue = messageForSendQueue;
            var args = socketSendAsyncEventArgs;
            if (queue == null || args == null || socket == null || queue.Count == 0)
            {
                // Clearing the flag on an empty queue lets the next Send start sending again;
                // while it is set, Send only queues and leaves the start to SendCallback.
                isSending = false;
                return;
            }

            isSending = true;
            var data = queue.Dequeue();
            args.SetBuffer(data, 0, data.Length);
            try
            {
                if (!socket.SendAsync(args)) Debug.Log("发送错误");
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                isSending = false;
                Debug.LogWarning(e.Message);
            }
        }
    }

    private void SendCallback(object? sender, SocketAsyncEventArgs e) => UpdateSendQueue();

    public void Close()
    {
        // Set first so that a ReceiveCallback still running starts no further receive. Messages
        // not yet sent are discarded below, and the socket is only let go, not closed.
        protoState = ProtoState.close;
        socketReceiveAsyncEventArgs?.Dispose();
        socketSendAsyncEventArgs?.Dispose();
        socketReceiveAsyncEventArgs = null;
        socketSendAsyncEventArgs = null;
        headBuffer = new byte[headLength];
        messageForSendQueue = null;
        socket = null;
    }
}
